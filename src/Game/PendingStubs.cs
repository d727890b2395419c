// Temporary stand-ins so the battle and the stage flow build before the sound manager, the ad helper, the review
// controller and the vibration wrapper land. Whoever implements one of these members deletes it here (and this file
// once it is empty).
using Engine;

namespace Orvel28
{
    public partial class GameSoundManager
    {
        public void PlaySound(eSoundType type, float delay) { }
        public void StopSound(eSoundType type) { }
        public void PlayBgm(bool isBattleBgm, int theme, float delay) { }
        public void PlayAttackSound(bool isDragon, int level) { }
        public void PlayDeathSound(bool isDragon, int level) { }
        public void PlayHurtSound(bool isDragon, int level) { }
        public void PlayDragonGrowlsSound(int level) { }
    }

    public sealed class GameAdsHelper : PersistentSingleton<GameAdsHelper>
    {
        public void Init() { }
        public void OnInterstitialAd(Dictionary<bool, Action?>? callbackDict) { }
        public void OnRewardedAd(Dictionary<bool, Action?>? callbackDict) => callbackDict?.GetValueOrDefault(false)?.Invoke();
    }
}

namespace OrvelLab
{
    public sealed class OrvelRequestReviewController : Orvel28.PersistentSingleton<OrvelRequestReviewController>
    {
        public bool IsRequestReview(int stageIdx, Action? callbackAccept) => false;
    }

    public static class OrvelVibration
    {
        public static void Vibrate(long milliseconds) { }
        public static void Vibrate(long[] pattern, int repeat) { }
        public static void Cancel() { }
    }
}
