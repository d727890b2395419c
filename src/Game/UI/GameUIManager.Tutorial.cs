using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvel28;

// Drawing the running lesson's step: which controls show, and where the finger pulses or drags.
public sealed partial class GameUIManager
{
    // The buy buttons hang from their bottom edge: the finger sits this far up it, on the picture and clear of the
    // price along the button's foot.
    private const float FingerLiftOnButton = 122f;

    // Caption gaps in interface units: above the lit controls, above a drag's finger, below the top bar.
    private const float CaptionGapOverControls = 6f;
    private const float CaptionDragBarCentre = 125f;
    private const float CaptionTopInset = 160f;
    private const float CaptionTopCentreX = 60f;

    // Bubble sizes: two lines across the screen, and one line beside the card book button.
    private const float CaptionWidth = 680f;
    private const float CaptionHeight = 112f;
    private const float CaptionTopWidth = 560f;
    private const float CaptionOneLineHeight = 72f;

    /// <summary>The lesson caption: a speech bubble with its text and the tail that points at the finger.</summary>
    public GameObject? GoTutorialCaption;
    public Text? TxtTutorialCaption;
    public RectTransform? RectCaptionTail;

    private readonly List<CharUnit> mTutorialDragons = new(2);
    private eTutorialType mCaptionLesson;

    // The interface view and window the caption was placed for: a step drawn before the canvas fitted a taller
    // window, or a window resized during a lesson, leaves the bubble where the controls were, so it is placed again.
    private Vector2 mCaptionCanvasSize;
    private int mCaptionScreenW;
    private int mCaptionScreenH;

    /// <summary>The lesson whose caption is up, <see cref="eTutorialType.None"/> when none.</summary>
    public eTutorialType CaptionLesson => GoTutorialCaption != null && GoTutorialCaption.ActiveSelf ? mCaptionLesson : eTutorialType.None;

    /// <summary>Draw the current lesson's current step; an unknown lesson or step changes nothing.</summary>
    public void SetTutorial()
    {
        var main = GameMainManager.Instance;
        var data = GameDataManager.Instance;
        if (main == null || data == null)
        {
            return;
        }
        int step = data.LastTutorialStep;
        switch (main.CurrTutorial, step)
        {
            case (eTutorialType.Fight, 1):
                SetTutorialControls(true, false, false, false);
                GoFinger?.SetActive(true);
                PulseOnFightButton();
                CaptionOverControls(main.CurrTutorial, step, GoFightBtn);
                break;
            case (eTutorialType.Spawn, 1):
                SetTutorialControls(true, true, true, false);
                PulseAtButtonEdge(BuyBtnArcher, 1f);
                CaptionOverControls(main.CurrTutorial, step, GoFinger);
                break;
            case (eTutorialType.Spawn, 2):
                SetTutorialControls(false, false, false, false);
                DragPointer(false);
                break;
            case (eTutorialType.Spawn, 3):
                SetTutorialControls(true, false, false, false);
                GoFinger?.SetActive(true);
                DctPosFinger?.KillTween();
                PulseOnFightButton();
                CaptionOverControls(main.CurrTutorial, step, GoFightBtn);
                break;
            case (eTutorialType.Merge, 1):
                SetTutorialControls(true, true, false, true);
                PulseAtButtonEdge(BuyBtnDragon, -1f);
                CaptionOverControls(main.CurrTutorial, step, GoFinger);
                break;
            case (eTutorialType.Merge, 2):
                SetTutorialControls(false, false, false, false);
                DragPointer(true);
                break;
            case (eTutorialType.Merge, 3):
                SetTutorialControls(true, false, false, false);
                GoFinger?.SetActive(false);
                CaptionOverControls(main.CurrTutorial, step, GoFightBtn);
                break;
        }
    }

    // ---- captions ---------------------------------------------------------------------------------

    /// <summary>Take the lesson caption off the screen.</summary>
    public void HideTutorialCaption() => GoTutorialCaption?.SetActive(false);

    // Fill the bubble with the step's text; false (and the bubble hidden) when the step has none.
    private bool FillCaption(eTutorialType lesson, int step)
    {
        string? text = Texts?.LessonCaption(lesson, step);
        if (GoTutorialCaption == null || string.IsNullOrEmpty(text))
        {
            HideTutorialCaption();
            return false;
        }
        if (TxtTutorialCaption != null)
        {
            TxtTutorialCaption.Content = text;
        }
        SetCaptionSize(CaptionWidth, CaptionHeight);
        mCaptionLesson = lesson;
        GoTutorialCaption.SetActive(true);
        return true;
    }

    /// <summary>The caption just above the lit bottom controls, its tail over <paramref name="target"/>.</summary>
    private void CaptionOverControls(eTutorialType lesson, int step, GameObject? target)
    {
        if (!FillCaption(lesson, step))
        {
            return;
        }
        float top = float.NegativeInfinity;
        TopOf(GoFightBtn, ref top);
        TopOf(BuyBtnArcher?.GameObject, ref top);
        TopOf(BuyBtnDragon?.GameObject, ref top);
        if (float.IsNegativeInfinity(top))
        {
            return;
        }
        float x = target != null ? target.Transform.Position.X : 0f;
        PlaceCaption(top + CaptionGapOverControls / UiLayoutUnits, x, 0f);
    }

    /// <summary>
    /// The caption of a drag step: the lesson hides every bottom control then, so the bubble takes their place, under
    /// the deck, its tail pointing up at where the drag starts (<paramref name="a"/>, an interface world point).
    /// </summary>
    private void CaptionUnderDrag(eTutorialType lesson, int step, Vector3 a)
    {
        if (FillCaption(lesson, step) && UICam != null)
        {
            float bottom = UICam.Transform.Position.Y - UICam.OrthographicSize;
            PlaceCaption(bottom + CaptionDragBarCentre / UiLayoutUnits, a.X, 0.5f);
        }
    }

    /// <summary>The gold dragon lesson's caption, under the top bar (the dragon flies across the whole field).</summary>
    private void CaptionUnderTopBar(eTutorialType lesson, int step)
    {
        if (!FillCaption(lesson, step) || UICam == null)
        {
            return;
        }
        float top = UICam.Transform.Position.Y + UICam.OrthographicSize;
        // One line just under the top bar, beside the card book button: the far enemy row stands below it.
        SetCaptionSize(CaptionTopWidth, CaptionOneLineHeight);
        PlaceCaption(top - CaptionTopInset / UiLayoutUnits, float.NaN, 1f, CaptionTopCentreX / UiLayoutUnits);
    }

    private const float UiLayoutUnits = UiLayout.UnitsPerWorld;

    // Put the bubble's bottom (pivotY 0), centre (0.5) or top (1) at y, its centre at centreX. The tail points
    // at x, down from the foot of a bubble placed by its bottom and up from the head of one placed by its centre; it
    // is hidden when x is not a number.
    private void PlaceCaption(float y, float tailX, float pivotY, float centreX = 0f)
    {
        var go = GoTutorialCaption;
        if (go == null || go.Transform is not RectTransform rt)
        {
            return;
        }
        mCaptionCanvasSize = CanvasSizeOf(rt);
        mCaptionScreenW = Screen.Width;
        mCaptionScreenH = Screen.Height;
        float half = rt.Height * 0.5f / UiLayoutUnits;
        float centreY = y + (0.5f - pivotY) * 2f * half;
        rt.Position = new Vector3(centreX, centreY, 0f);
        if (RectCaptionTail == null)
        {
            return;
        }
        bool tail = !float.IsNaN(tailX) && pivotY < 1f;
        RectCaptionTail.GameObject.SetActive(tail);
        if (tail)
        {
            // Along the bubble's edge, kept inside its rounded corners.
            float halfW = rt.Width * 0.5f / UiLayoutUnits - 0.4f;
            float x = Math.Clamp(tailX, centreX - halfW, centreX + halfW);
            RectCaptionTail.Position = new Vector3(x, pivotY <= 0f ? centreY - half : centreY + half, 0f);
        }
    }

    private void SetCaptionSize(float width, float height)
    {
        if (GoTutorialCaption?.Transform is RectTransform rt && rt.SizeDelta != new Vector2(width, height))
        {
            rt.SizeDelta = new Vector2(width, height);
        }
    }

    private static void TopOf(GameObject? go, ref float top)
    {
        if (go == null || !go.ActiveInHierarchy || go.Transform is not RectTransform rt)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        top = MathF.Max(top, MathF.Max(corners[1].Y, corners[2].Y));
    }

    /// <summary>Place the caption (and the finger with it) again when the view it was placed for has changed.</summary>
    private void RefitTutorialCaption()
    {
        var lesson = CaptionLesson;
        if (lesson == eTutorialType.None || GoTutorialCaption?.Transform is not RectTransform rt)
        {
            return;
        }
        var canvas = CanvasSizeOf(rt);
        if (canvas == mCaptionCanvasSize && Screen.Width == mCaptionScreenW && Screen.Height == mCaptionScreenH)
        {
            return;
        }
        // Once per change, even when the step places no bubble.
        mCaptionCanvasSize = canvas;
        mCaptionScreenW = Screen.Width;
        mCaptionScreenH = Screen.Height;
        if (lesson == eTutorialType.GoldDragon)
        {
            CaptionUnderTopBar(lesson, 0);
        }
        else
        {
            SetTutorial();
        }
    }

    private static Vector2 CanvasSizeOf(RectTransform rt)
    {
        var top = rt;
        for (var t = rt.Parent; t != null; t = t.Parent)
        {
            if (t is RectTransform r)
            {
                top = r;
            }
        }
        return top.Size;
    }

    /// <summary>Keep the gold dragon lesson's caption up exactly while its finger follows the flying gold dragon.</summary>
    private void UpdateGoldDragonCaption(bool fingerOnGoldDragon)
    {
        if (fingerOnGoldDragon)
        {
            if (CaptionLesson != eTutorialType.GoldDragon)
            {
                CaptionUnderTopBar(eTutorialType.GoldDragon, 0);
            }
        }
        else if (CaptionLesson == eTutorialType.GoldDragon)
        {
            HideTutorialCaption();
        }
    }

    private void SetTutorialControls(bool fight, bool dim, bool archer, bool dragon)
    {
        GoFightBtn?.SetActive(fight);
        GoTutorialDim?.SetActive(dim);
        BuyBtnArcher?.GameObject.SetActive(archer);
        BuyBtnDragon?.GameObject.SetActive(dragon);
    }

    private void PulseOnFightButton()
    {
        if (DctScaleFinger == null || GoFightBtn == null)
        {
            return;
        }
        DctScaleFinger.GameObject.SetActive(true);
        DctScaleFinger.KillTween();
        DctScaleFinger.Transform.Position = GoFightBtn.Transform.Position;
        DctScaleFinger.RunTween(null);
    }

    private void PulseAtButtonEdge(UnitBuyButton? button, float direction)
    {
        DctPosFinger?.KillTween();
        if (DctScaleFinger == null || button == null)
        {
            return;
        }
        DctScaleFinger.KillTween();
        DctScaleFinger.Transform.LocalPosition = button.Transform.LocalPosition
            + new Vector3(direction * button.GetBgImgWidth * 0.5f, FingerLiftOnButton, 0f);
        DctScaleFinger.GameObject.SetActive(true);
        DctScaleFinger.RunTween(null);
    }

    private void DragPointer(bool merge)
    {
        Vector3 a;
        Vector3 b;
        if (!merge)
        {
            DctScaleFinger?.KillTween();
        }
        else
        {
            var map = MapUnit.Instance;
            mTutorialDragons.Clear();
            if (map != null)
            {
                var list = map.CurrAllyList;
                for (int i = 0; i < list.Count && mTutorialDragons.Count < 2; i++)
                {
                    var u = list[i];
                    if (u != null && u.IsDragon)
                    {
                        mTutorialDragons.Add(u);
                    }
                }
            }
            if (mTutorialDragons.Count < 2)
            {
                // Nothing to point at: no words either.
                HideTutorialCaption();
                return;
            }
        }
        GoFinger?.SetActive(true);
        if (merge && CompareTutorialDragons(mTutorialDragons[0], mTutorialDragons[1]) > 0)
        {
            (mTutorialDragons[0], mTutorialDragons[1]) = (mTutorialDragons[1], mTutorialDragons[0]);
        }
        if (DctPosFinger == null)
        {
            return;
        }
        DctPosFinger.KillTween();
        if (merge)
        {
            a = mTutorialDragons[0].Transform.Position;
            b = mTutorialDragons[1].Transform.Position;
        }
        else
        {
            var map = MapUnit.Instance;
            var from = map?.GetAllyGroundBlock(ePosType.R3C3);
            var to = map?.GetAllyGroundBlock(ePosType.R1C3);
            a = (from != null ? from.Transform.Position : GameConfig.GetDeckPosition(ePosType.R3C3, true)) + new Vector3(0f, 0.5f, 0f);
            b = (to != null ? to.Transform.Position : GameConfig.GetDeckPosition(ePosType.R1C3, true)) + new Vector3(0f, 0.5f, 0f);
        }
        DctPosFinger.StartPosition = ToInterfacePosition(a);
        DctPosFinger.EndPosition = ToInterfacePosition(b);
        DctPosFinger.RunTween(null);
        var main = GameMainManager.Instance;
        var data = GameDataManager.Instance;
        if (main != null && data != null)
        {
            CaptionUnderDrag(main.CurrTutorial, data.LastTutorialStep, DctPosFinger.StartPosition);
        }
    }

    /// <summary>Order of the merge lesson's two dragons: by world x, then by world z.</summary>
    public int CompareTutorialDragons(CharUnit a, CharUnit b)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        if (pa.X < pb.X)
        {
            return -1;
        }
        if (pa.X > pb.X)
        {
            return 1;
        }
        if (pa.Z < pb.Z)
        {
            return -1;
        }
        return pa.Z > pb.Z ? 1 : 0;
    }
}
