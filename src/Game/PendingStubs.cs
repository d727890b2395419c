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
}

namespace OrvelLab
{
    public static class OrvelVibration
    {
        public static void Vibrate(long milliseconds) { }
        public static void Vibrate(long[] pattern, int repeat) { }
        public static void Cancel() { }
    }
}
