// Temporary stand-ins so the battle and the stage flow build before the sound manager, the ad helper, the review
// controller and the vibration wrapper land. Whoever implements one of these members deletes it here (and this file
// once it is empty).
using Engine;

namespace Orvel28
{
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
}
