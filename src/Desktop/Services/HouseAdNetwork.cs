using System.Numerics;
using Engine;
using Engine.UI;
using OrvelLab;
using Orvel28;

namespace Desktop.Services;

/// <summary>
/// The desktop build's own ad network: ads "load" after a delay of scene frame time, fill by a seeded draw, fail on
/// demand, and show as a full-screen overlay in the window that owns the pointer while it is up. All callbacks are
/// raised from the network's step in the input phase, never from inside a call of the game.
/// </summary>
public sealed class HouseAdNetwork : IAdMediation, ISceneSystem
{
    private enum LoadState
    {
        Idle,
        Loading,
        Ready,
    }

    private sealed class Slot
    {
        public string AdUnitId = "";
        public LoadState State;
        public float Timer;
        public bool ShowRequested;
    }

    private readonly Slot _interstitial = new();
    private readonly Slot _rewarded = new();
    private readonly GameRandom _random;
    private readonly AdOverlayState _overlayState;
    private GameObject? _blocker;
    private Action<AdSdkConfiguration>? _onInitialized;
    private bool _initRequested;
    private string _bannerId = "";
    private float _bannerTimer = -1f;
    private bool _pressOnClose;
    private bool _pressOnAd;

    public HouseAdNetwork(Scene scene, HouseAdConfig config)
    {
        Config = config;
        // A stream of its own, seeded once from the scene: ad draws never shift the game's own draws.
        _random = new GameRandom(scene.Random.Range(0, int.MaxValue));
        _overlayState = AdOverlayState.Of(scene);
    }

    /// <summary>Put the network into a scene being built: the mediation service, the frame step and the pointer blocker.</summary>
    public static HouseAdNetwork Install(Scene scene, HouseAdConfig config)
    {
        var network = new HouseAdNetwork(scene, config);
        scene.SetService<IAdMediation>(network);
        scene.SetService<Desktop.Rendering.IFullScreenAdView>(network.Overlay);
        scene.AddSystem(FramePhase.Input, network);
        network.BuildBlocker(scene);
        return network;
    }

    public HouseAdConfig Config { get; set; }

    /// <summary>Close a shown ad by itself once its countdown ended (headless runs).</summary>
    public bool AutoClose { get; set; }

    /// <summary>What is on screen, for the renderer and for bots.</summary>
    public HouseAdOverlay Overlay { get; } = new();

    public bool IsShowing => Overlay.IsShowing;

    public bool IsInitialized { get; private set; }
    public bool IsBannerShowing { get; private set; }

    public AdUnitCallbacks Interstitial { get; } = new();
    public AdUnitCallbacks Rewarded { get; } = new();
    public AdUnitCallbacks Banner { get; } = new();

    // ---- mediation ------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey)
    {
        // The house network needs no key; it is never logged either way.
    }

    public void Initialize(Action<AdSdkConfiguration> onInitialized)
    {
        _onInitialized = onInitialized;
        _initRequested = true;
    }

    public void LoadInterstitial(string adUnitId) => Load(_interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(_interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId) => RequestShow(_interstitial, adUnitId);

    public void LoadRewardedAd(string adUnitId) => Load(_rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(_rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId) => RequestShow(_rewarded, adUnitId);

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        _bannerId = adUnitId;
        _bannerTimer = Config.LoadDelaySeconds;
        Log.Info($"House ads: banner {adUnitId} created at {position}.");
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
    }

    public void ShowBanner(string adUnitId) => IsBannerShowing = adUnitId == _bannerId;

    public void HideBanner(string adUnitId) => IsBannerShowing = false;

    private void Load(Slot slot, string adUnitId)
    {
        if (slot.State == LoadState.Loading && slot.AdUnitId == adUnitId)
        {
            return;
        }
        if (slot.State == LoadState.Ready && slot.AdUnitId == adUnitId)
        {
            return;
        }
        slot.AdUnitId = adUnitId;
        slot.State = LoadState.Loading;
        slot.Timer = Config.LoadDelaySeconds;
    }

    private bool IsReady(Slot slot, string adUnitId) =>
        IsInitialized && slot.State == LoadState.Ready && slot.AdUnitId == adUnitId && !Overlay.IsShowing;

    private void RequestShow(Slot slot, string adUnitId)
    {
        if (slot.AdUnitId == adUnitId)
        {
            slot.ShowRequested = true;
        }
    }

    // ---- the frame ------------------------------------------------------------------------------

    public void Step(Scene scene)
    {
        float dt = scene.Time.UnscaledDeltaTime;
        if (_initRequested)
        {
            _initRequested = false;
            IsInitialized = true;
            Log.Info($"House ads: ready (fill {Config.FillRate:0.##}, delay {Config.LoadDelaySeconds:0.##} s, failure {Config.Failure}).");
            var cb = _onInitialized;
            _onInitialized = null;
            cb?.Invoke(new AdSdkConfiguration("house", true));
        }

        StepLoad(_interstitial, Interstitial, dt);
        StepLoad(_rewarded, Rewarded, dt);
        StepBanner(dt);
        StepShow(_interstitial, Interstitial, HouseAdKind.Interstitial);
        StepShow(_rewarded, Rewarded, HouseAdKind.Rewarded);

        if (Overlay.IsShowing)
        {
            StepOverlay(scene, dt);
        }
    }

    private void StepLoad(Slot slot, AdUnitCallbacks cb, float dt)
    {
        if (slot.State != LoadState.Loading)
        {
            return;
        }
        slot.Timer -= dt;
        if (slot.Timer > 1e-6f)
        {
            return;
        }
        if (Config.Failure == HouseAdFailure.Load)
        {
            slot.State = LoadState.Idle;
            cb.RaiseLoadFailed(slot.AdUnitId, AdErrorCode.NetworkError);
            return;
        }
        // Always draw, so the sequence of outcomes depends only on the number of loads.
        float draw = _random.Value;
        if (draw < Config.FillRate)
        {
            slot.State = LoadState.Ready;
            cb.RaiseLoaded(slot.AdUnitId);
        }
        else
        {
            slot.State = LoadState.Idle;
            cb.RaiseLoadFailed(slot.AdUnitId, AdErrorCode.NoFill);
        }
    }

    private void StepBanner(float dt)
    {
        if (_bannerTimer < 0f)
        {
            return;
        }
        _bannerTimer -= dt;
        if (_bannerTimer > 1e-6f)
        {
            return;
        }
        _bannerTimer = -1f;
        if (Config.Failure == HouseAdFailure.Load || _random.Value >= Config.FillRate)
        {
            Banner.RaiseLoadFailed(_bannerId, Config.Failure == HouseAdFailure.Load ? AdErrorCode.NetworkError : AdErrorCode.NoFill);
        }
        else
        {
            Banner.RaiseLoaded(_bannerId);
        }
    }

    private void StepShow(Slot slot, AdUnitCallbacks cb, HouseAdKind kind)
    {
        if (!slot.ShowRequested)
        {
            return;
        }
        slot.ShowRequested = false;
        if (slot.State != LoadState.Ready || Overlay.IsShowing)
        {
            cb.RaiseDisplayFailed(slot.AdUnitId, AdErrorCode.NotLoaded);
            return;
        }
        // A shown ad is used up, whether it displays or not.
        slot.State = LoadState.Idle;
        if (Config.Failure == HouseAdFailure.Show)
        {
            cb.RaiseDisplayFailed(slot.AdUnitId, AdErrorCode.DisplayFailed);
            return;
        }
        Overlay.Kind = kind;
        Overlay.AdUnitId = slot.AdUnitId;
        Overlay.Duration = kind == HouseAdKind.Rewarded ? HouseAdOverlay.RewardedSeconds : HouseAdOverlay.InterstitialSeconds;
        Overlay.SecondsLeft = Overlay.Duration;
        Overlay.CanClose = kind == HouseAdKind.Rewarded;
        Overlay.RewardGranted = false;
        Overlay.ShownSeconds = 0f;
        _pressOnClose = _pressOnAd = false;
        SetBlocking(true);
        cb.RaiseDisplayed(slot.AdUnitId);
        cb.RaiseRevenuePaid(slot.AdUnitId);
    }

    private void StepOverlay(Scene scene, float dt)
    {
        Overlay.ShownSeconds += dt;
        if (Overlay.SecondsLeft > 0f)
        {
            Overlay.SecondsLeft = MathF.Max(0f, Overlay.SecondsLeft - dt);
            if (Overlay.SecondsLeft <= 1e-6f)
            {
                Overlay.SecondsLeft = 0f;
                Overlay.CanClose = true;
                if (Overlay.Kind == HouseAdKind.Rewarded && !Overlay.RewardGranted)
                {
                    Overlay.RewardGranted = true;
                    Rewarded.RaiseReceivedReward(Overlay.AdUnitId, new AdReward("reward", 1));
                    if (!Overlay.IsShowing)
                    {
                        return;
                    }
                }
            }
        }

        var input = scene.Input;
        var close = HouseAdOverlay.CloseButtonPixels(scene.Screen.Width, scene.Screen.Height);
        bool overClose = Contains(close, input.PointerPosition);
        if (!Overlay.TakesPresses)
        {
            // A press begun in the guard belongs to whatever the player aimed at before the ad came up: its release
            // does nothing here either.
            _pressOnClose = _pressOnAd = false;
            Overlay.ClosePressed = false;
            if (AutoClose && Overlay.SecondsLeft <= 0f)
            {
                Close();
            }
            return;
        }
        if (input.PointerDown)
        {
            _pressOnClose = overClose;
            _pressOnAd = !overClose;
        }
        Overlay.ClosePressed = _pressOnClose && input.PointerHeld;
        if (input.PointerUp)
        {
            bool closeClicked = _pressOnClose && overClose;
            bool adClicked = _pressOnAd && !overClose;
            _pressOnClose = _pressOnAd = false;
            Overlay.ClosePressed = false;
            if (closeClicked && Overlay.CanClose)
            {
                Close();
                return;
            }
            if (adClicked)
            {
                CallbacksOf(Overlay.Kind).RaiseClicked(Overlay.AdUnitId);
            }
        }
        if (input.BackDown && Overlay.CanClose)
        {
            Close();
            return;
        }
        if (AutoClose && Overlay.SecondsLeft <= 0f)
        {
            Close();
        }
    }

    /// <summary>Press the close button: closes the ad when it can be closed. True when it closed.</summary>
    public bool Close()
    {
        if (!Overlay.IsShowing || !Overlay.CanClose)
        {
            return false;
        }
        var cb = CallbacksOf(Overlay.Kind);
        string id = Overlay.AdUnitId;
        Overlay.Clear();
        SetBlocking(false);
        cb.RaiseHidden(id);
        return true;
    }

    private AdUnitCallbacks CallbacksOf(HouseAdKind kind) => kind == HouseAdKind.Rewarded ? Rewarded : Interstitial;

    private static bool Contains(System.Drawing.RectangleF r, Vector2 p) =>
        p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;

    // ---- pointer ownership ----------------------------------------------------------------------

    // A transparent full-window graphic on the topmost canvas: while the ad is up the interface's hit test lands on
    // it, so no button under the ad takes a press and field input sees the press as over the interface.
    private void BuildBlocker(Scene scene)
    {
        var canvas = scene.CreateObject("HouseAdBlocker", null, new RectTransform()).AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue;
        canvas.ApplyReferenceLayout();
        var cover = scene.CreateObject("Cover", canvas.Transform, new RectTransform());
        var image = cover.AddComponent<Image>();
        image.Color = Color.Clear;
        image.RaycastTarget = true;
        ((RectTransform)cover.Transform).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero,
            new Vector2(HouseAdOverlay.ReferenceWidth * 20f, HouseAdOverlay.ReferenceHeight * 20f));
        _blocker = canvas.GameObject;
        _blocker.SetActive(false);
    }

    private void SetBlocking(bool on)
    {
        _overlayState.Showing = on;
        _blocker?.SetActive(on);
    }
}
