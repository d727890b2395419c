using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// A short message that fades in over everything, stays a moment and fades out, without catching the pointer:
/// "No video available", a restored save, a stage banner with a title and a line under it. A notice shown while another
/// is up waits its turn; the same text shown again only restarts its time. Runs on real time, so it keeps going while
/// the game is slowed or paused.
/// </summary>
public sealed class NoticeToast : Component
{
    public const float DefaultSeconds = 2.4f;
    public const float FadeSeconds = 0.2f;

    // Enough for every notice one screen can raise at once; more are dropped (the oldest waiting one first).
    private const int MaxWaiting = 4;

    /// <summary>The message text.</summary>
    public Text? TxtMessage;

    /// <summary>Optional second line under the message.</summary>
    public Text? TxtDetail;

    /// <summary>Grow in from a little smaller as it fades in (banners).</summary>
    public bool PopIn;

    /// <summary>
    /// Plate heights for a short message and for one of <see cref="LongFromChars"/> characters or more (a save notice
    /// naming its folder), so a long text stays large enough to read; 0 leaves the plate as built.
    /// </summary>
    public float ShortHeight;
    public float LongHeight;
    public int LongFromChars = 64;

    private readonly Queue<(string Message, string Detail, float Seconds, float Delay)> mWaiting = new(MaxWaiting);

    // Every graphic of the notice, faded together; gathered once, when it first shows.
    private readonly List<Graphic> mGraphics = new();
    private bool mGathered;
    private float mElapsed;
    private float mSeconds;

    /// <summary>The message on screen, or empty when none.</summary>
    public string Message { get; private set; } = "";

    public bool IsShowing => GameObject.ActiveSelf && Message.Length > 0;

    /// <summary>How many notices wait behind the one on screen.</summary>
    public int WaitingCount => mWaiting.Count;

    /// <summary>Show a message for <paramref name="seconds"/> (fades included).</summary>
    public void Show(string message, float seconds = DefaultSeconds) => Show(message, "", seconds, 0f);

    /// <summary>
    /// Show a message with a line under it for <paramref name="seconds"/> (fades included), after
    /// <paramref name="delay"/> seconds when nothing is on screen (a waiting one follows the one before it at once).
    /// </summary>
    public void Show(string message, string detail, float seconds, float delay)
    {
        if (string.IsNullOrEmpty(message))
        {
            return;
        }
        seconds = MathF.Max(seconds, 2f * FadeSeconds);
        if (IsShowing)
        {
            if (message == Message)
            {
                // Already on screen: keep it fully shown for a fresh while instead of stacking a copy.
                mElapsed = MathF.Min(mElapsed, FadeSeconds);
                mSeconds = MathF.Max(mSeconds, seconds);
                return;
            }
            foreach (var w in mWaiting)
            {
                if (w.Message == message)
                {
                    return;
                }
            }
            if (mWaiting.Count >= MaxWaiting)
            {
                mWaiting.Dequeue();
            }
            mWaiting.Enqueue((message, detail ?? "", seconds, 0f));
            return;
        }
        Begin(message, detail ?? "", seconds, MathF.Max(0f, delay));
    }

    /// <summary>Take the notice and every waiting one off the screen.</summary>
    public void Hide()
    {
        mWaiting.Clear();
        Message = "";
        Detail = "";
        GameObject.SetActive(false);
    }

    /// <summary>The second line on screen, or empty.</summary>
    public string Detail { get; private set; } = "";

    private void Begin(string message, string detail, float seconds, float delay)
    {
        Message = message;
        Detail = detail;
        mSeconds = seconds;
        mElapsed = -delay;
        if (TxtMessage != null)
        {
            TxtMessage.Content = message;
        }
        float height = message.Length >= LongFromChars ? LongHeight : ShortHeight;
        if (height > 0f && Transform is RectTransform rt && rt.SizeDelta.Y != height)
        {
            rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, height);
        }
        if (TxtDetail != null)
        {
            TxtDetail.Content = detail;
        }
        SetAlpha(0f);
        GameObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (Message.Length == 0)
        {
            return;
        }
        mElapsed += Time.UnscaledDeltaTime;
        if (mElapsed >= mSeconds)
        {
            if (mWaiting.Count > 0)
            {
                var next = mWaiting.Dequeue();
                Begin(next.Message, next.Detail, next.Seconds, next.Delay);
                return;
            }
            Hide();
            return;
        }
        float a = Math.Clamp(MathF.Min(mElapsed, mSeconds - mElapsed) / FadeSeconds, 0f, 1f);
        SetAlpha(a);
        if (PopIn)
        {
            float k = mElapsed < FadeSeconds ? 0.8f + 0.2f * a : 1f;
            Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
        }
    }

    private void SetAlpha(float a)
    {
        if (!mGathered)
        {
            mGathered = true;
            GameObject.GetComponentsInChildren(mGraphics, true);
        }
        var tint = Color.White.WithAlpha(a);
        for (int i = 0; i < mGraphics.Count; i++)
        {
            mGraphics[i].Tint = tint;
        }
    }
}
