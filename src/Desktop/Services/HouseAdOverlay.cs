using System.Drawing;

namespace Desktop.Services;

public enum HouseAdKind
{
    None,
    Interstitial,
    Rewarded,
}

/// <summary>
/// What the full-screen house ad shows right now, for the renderer to draw and for a bot to act on. The renderer reads
/// it and never changes it; input goes through <see cref="HouseAdNetwork"/>.
/// </summary>
public sealed class HouseAdOverlay : Desktop.Rendering.IFullScreenAdView
{
    /// <summary>Interstitials can be closed after this many seconds.</summary>
    public const float InterstitialSeconds = 3f;

    /// <summary>Rewarded ads grant their reward after this many seconds.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>
    /// Presses (and the back key) are ignored this long after the ad appears: a tap meant for the window under it,
    /// made as the ad comes up, neither closes nor clicks it.
    /// </summary>
    public const float PressGuardSeconds = 0.6f;

    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    /// <summary>The close button in reference units (720 x 1280, origin top-left of the centred reference area, y down).</summary>
    public static readonly RectangleF CloseButtonReference = new(600f, 40f, 80f, 80f);

    /// <summary>Kind of the ad on screen; <see cref="HouseAdKind.None"/> when nothing is shown.</summary>
    public HouseAdKind Kind { get; internal set; }

    /// <summary>Ad unit of the ad on screen.</summary>
    public string AdUnitId { get; internal set; } = "";

    /// <summary>Length of the countdown of the ad on screen, in seconds.</summary>
    public float Duration { get; internal set; }

    /// <summary>Seconds left in the countdown (0 once it ended).</summary>
    public float SecondsLeft { get; internal set; }

    /// <summary>The close button works now (rewarded ads: always; interstitials: once the countdown ended).</summary>
    public bool CanClose { get; internal set; }

    /// <summary>The rewarded ad has granted its reward.</summary>
    public bool RewardGranted { get; internal set; }

    /// <summary>The pointer went down on the close button and has not been released yet (drawn pressed).</summary>
    public bool ClosePressed { get; internal set; }

    public bool IsShowing => Kind != HouseAdKind.None;

    /// <summary>Seconds since the ad appeared.</summary>
    public float ShownSeconds { get; internal set; }

    /// <summary>The ad takes presses now (its first moments are guarded).</summary>
    public bool TakesPresses => IsShowing && ShownSeconds >= PressGuardSeconds;

    /// <summary>Whole seconds to show on the countdown.</summary>
    public int CountdownDisplay => (int)MathF.Ceiling(SecondsLeft);

    /// <summary>Share of the countdown that has run, 0..1 (a progress bar).</summary>
    public float Progress => Duration <= 0f ? 1f : Math.Clamp(1f - SecondsLeft / Duration, 0f, 1f);

    /// <summary>Scale from reference units to pixels: the reference area fitted inside the window and centred.</summary>
    public static float Scale(int width, int height) => MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    /// <summary>The reference area in window pixels (the bars around it are letterbox).</summary>
    public static RectangleF AdAreaPixels(int width, int height)
    {
        float s = Scale(width, height);
        float w = ReferenceWidth * s;
        float h = ReferenceHeight * s;
        return new RectangleF((width - w) * 0.5f, (height - h) * 0.5f, w, h);
    }

    /// <summary>A rectangle in reference units, in window pixels.</summary>
    public static RectangleF ToPixels(RectangleF reference, int width, int height)
    {
        float s = Scale(width, height);
        var area = AdAreaPixels(width, height);
        return new RectangleF(area.X + reference.X * s, area.Y + reference.Y * s, reference.Width * s, reference.Height * s);
    }

    public static RectangleF CloseButtonPixels(int width, int height) => ToPixels(CloseButtonReference, width, height);

    internal void Clear()
    {
        Kind = HouseAdKind.None;
        AdUnitId = "";
        Duration = 0f;
        SecondsLeft = 0f;
        CanClose = false;
        RewardGranted = false;
        ClosePressed = false;
        ShownSeconds = 0f;
    }
}
