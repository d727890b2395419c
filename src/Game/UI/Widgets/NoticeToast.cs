using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// A short message that fades in over everything, stays a moment and fades out, without catching the pointer:
/// "No video available", a restored save, and the like. A notice shown while another is up waits its turn; the same
/// text shown again only restarts its time. Runs on real time, so it keeps going while the game is slowed or paused.
/// </summary>
public sealed class NoticeToast : Component
{
    public const float DefaultSeconds = 2.4f;
    public const float FadeSeconds = 0.2f;

    // Enough for every notice one screen can raise at once; more are dropped (the oldest waiting one first).
    private const int MaxWaiting = 4;

    /// <summary>The message text.</summary>
    public Text? TxtMessage;

    /// <summary>The backing plate, faded with the text.</summary>
    public Image? ImgBack;

    private readonly Queue<(string Message, float Seconds)> mWaiting = new(MaxWaiting);
    private float mElapsed;
    private float mSeconds;

    /// <summary>The message on screen, or empty when none.</summary>
    public string Message { get; private set; } = "";

    public bool IsShowing => GameObject.ActiveSelf && Message.Length > 0;

    /// <summary>How many notices wait behind the one on screen.</summary>
    public int WaitingCount => mWaiting.Count;

    /// <summary>Show a message for <paramref name="seconds"/> (fades included).</summary>
    public void Show(string message, float seconds = DefaultSeconds)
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
            mWaiting.Enqueue((message, seconds));
            return;
        }
        Begin(message, seconds);
    }

    /// <summary>Take the notice and every waiting one off the screen.</summary>
    public void Hide()
    {
        mWaiting.Clear();
        Message = "";
        GameObject.SetActive(false);
    }

    private void Begin(string message, float seconds)
    {
        Message = message;
        mSeconds = seconds;
        mElapsed = 0f;
        if (TxtMessage != null)
        {
            TxtMessage.Content = message;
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
                Begin(next.Message, next.Seconds);
                return;
            }
            Hide();
            return;
        }
        float a = MathF.Min(1f, MathF.Min(mElapsed, mSeconds - mElapsed) / FadeSeconds);
        SetAlpha(a);
    }

    private void SetAlpha(float a)
    {
        var tint = Color.White.WithAlpha(a);
        if (TxtMessage != null)
        {
            TxtMessage.Tint = tint;
        }
        if (ImgBack != null)
        {
            ImgBack.Tint = tint;
        }
    }
}
