/*
 * Builds a scene with the advert manager, its helper and, on request, the pacing controller, over
 * a store in a temporary folder. The constructor does all the wiring, and tests then use Sdk to
 * script answers, Clock to move time and Step to run frames. Dispose stops the host before it
 * removes the folder.
 */
using Engine;
using OrvelLab;
using Orvel28;

namespace Game.Tests.Services;

/// <summary>
/// A headless scene with the ad layer (manager, helper, pacing) over the real preference store on a temp file,
/// a scripted mediation and a manual clock.
/// </summary>
public sealed class ServicesFixture : IDisposable
{
    private readonly string _dir;

    public ServicesFixture(Action<Scene>? build = null, bool rewarded = true, bool interstitial = true,
        Action<OrvelInterstitialAdsController>? pacing = null, DateTime? now = null)
    {
        _dir = Directory.CreateTempSubdirectory("orvel-services").FullName;
        Store = SqlitePreferenceStore.Open(DataFolder.PrefsPath(_dir));
        Host = new GameHost(Store);
        Clock = new ManualClock(now ?? new DateTime(2024, 5, 6, 9, 30, 0));
        Host.Scene.Clock = Clock;
        Host.Build(s =>
        {
            // Property initialisers run before the constructor body, so Sdk already exists here.
            // It is registered before the manager is added, so the service is in place first.
            s.SetService<IAdMediation>(Sdk);
            Ads = s.CreateObject("AdsManager").AddComponent<AdsManager>();
            Ads.kGameSetting = new GameSetting();
            Ads.kIsInterstitialActive = interstitial;
            Ads.kIsRewardVideoActive = rewarded;
            Helper = s.CreateObject("GameAdsHelper").AddComponent<GameAdsHelper>();
            // Without a pacing action no controller is made and Pacing stays null.
            if (pacing != null)
            {
                Pacing = s.CreateObject("Pacing").AddComponent<OrvelInterstitialAdsController>();
                pacing(Pacing);
            }
            // The caller's additions come last, when the advert objects already exist in the
            // scene.
            build?.Invoke(s);
        });
    }

    public ScriptedAdMediation Sdk { get; } = new();
    public IPreferenceStore Store { get; }
    public GameHost Host { get; }
    public ManualClock Clock { get; }
    public AdsManager Ads { get; private set; } = null!;
    public GameAdsHelper Helper { get; private set; } = null!;
    public OrvelInterstitialAdsController? Pacing { get; private set; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
