using System.Numerics;
using Engine;

namespace Orvel28;

// Drawing the running lesson's step: which controls show, and where the finger pulses or drags.
public sealed partial class GameUIManager
{
    // The buy buttons hang from their bottom edge: the finger sits this far up it, clear of the window's edge.
    private const float FingerLiftOnButton = 60f;

    private readonly List<CharUnit> mTutorialDragons = new(2);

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
                break;
            case (eTutorialType.Spawn, 1):
                SetTutorialControls(true, true, true, false);
                PulseAtButtonEdge(BuyBtnArcher, 1f);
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
                break;
            case (eTutorialType.Merge, 1):
                SetTutorialControls(true, true, false, true);
                PulseAtButtonEdge(BuyBtnDragon, -1f);
                break;
            case (eTutorialType.Merge, 2):
                SetTutorialControls(false, false, false, false);
                DragPointer(true);
                break;
            case (eTutorialType.Merge, 3):
                SetTutorialControls(true, false, false, false);
                GoFinger?.SetActive(false);
                break;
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
