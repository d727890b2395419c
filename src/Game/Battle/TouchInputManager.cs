/*
 * Handles deck dragging outside battle, once the Fight tutorial is cleared, as a press, hold,
 * release sequence run from OnUpdate. A press raycasts the tile layer and stores the unit found
 * there in SelectUnit. While held, the ground layer is raycast instead, and SelectPosType follows
 * the ally slot nearest the hit. Release passes the unit's own slot and SelectPosType to MapUnit,
 * which carries out the move or merge. Each route out of a drag handled here ends in
 * OnCancelUnitSelection, which resets the shared selection state.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// Turns the pointer into deck operations between fights: press an ally tile to pick its unit up, drag it with a green
/// or red cursor over the slot under the finger, release to move or merge. A press also catches the gold dragon.
/// </summary>
public sealed class TouchInputManager : PersistentSingleton<TouchInputManager>
{
    public CharUnit? SelectUnit;
    /// <summary>
    /// The slot currently targeted, not the one the unit came from; the origin stays in
    /// SelectUnit.CurrPos throughout the drag.
    /// </summary>
    public ePosType SelectPosType;
    /// <summary>
    /// Written by GetNearestAllyGroundBlock on each ground hit, so read it only after that call has
    /// returned a block in the same frame.
    /// </summary>
    private Vector3 LastGroundHitPosition = Vector3.Zero;

    private int _groundBlockMask;
    private int _groundMask;
    private int _goldDragonMask;

    protected override void OnCreate()
    {
        base.OnCreate();
        var layers = GameObject.Scene!.Layers;
        _groundBlockMask = layers.Mask("GroundBlock");
        _groundMask = layers.Mask("Ground");
        _goldDragonMask = layers.Mask("GoldDragon");
    }

    protected override void OnUpdate()
    {
        var main = GameMainManager.Instance;
        var data = GameDataManager.Instance;
        if (main == null || data == null || !main.IsGamePlaying || main.IsBattlePlaying || !data.IsClearTutorial(eTutorialType.Fight))
        {
            return;
        }
        var ui = GameUIManager.Instance;
        if (ui != null && ui.IsEnablePopup())
        {
            if (SelectUnit != null)
            {
                // The release will land on the panel, so the grab loop has to end with the drag.
                GameSoundManager.Instance?.StopSound(eSoundType.GrabLoop);
            }
            OnCancelUnitSelection();
            return;
        }

        if (Input.PointerDown)
        {
            // Drops any selection left from an earlier press, so its unit returns to its slot
            // before another is picked.
            OnCancelUnitSelection();
            // A press on a button or panel is the interface's, not the field's.
            if (PressIsOnInterface())
            {
                return;
            }
            var block = GetCurrSelectGroundBlock();
            var map = MapUnit.Instance;
            if (block != null && map != null)
            {
                SelectUnit = map.GetAllyUnitOnDeck(block.PosType);
                if (SelectUnit != null)
                {
                    SelectPosType = block.PosType;
                    map.SetGroundBlockCursor(true, true, SelectPosType);
                    map.SetMergePartnerMarks(SelectUnit);
                    var sound = GameSoundManager.Instance;
                    sound?.PlaySound(eSoundType.GrabUnit, 0f);
                    sound?.PlaySound(eSoundType.GrabLoop, 0f);
                }
            }
            // Tested separately from the tile, on its own layer, so one press can both pick up a
            // unit and catch the dragon.
            if (map != null && map.IsEnableGoldDragon() && IsRayHitGoldDragon())
            {
                ui?.OnClickGoldDragon();
            }
            return;
        }

        if (Input.PointerHeld)
        {
            if (SelectUnit == null)
            {
                return;
            }
            var block = GetNearestAllyGroundBlock();
            if (block == null)
            {
                return;
            }
            // Runs before the same-slot check below, so the unit follows the pointer every frame
            // while the cursor is recomputed only when the slot changes.
            SelectUnit.Transform.Position = GetSelectUnitPosition(LastGroundHitPosition);
            if (block.PosType == SelectPosType)
            {
                return;
            }
            SelectPosType = block.PosType;
            var map = MapUnit.Instance!;
            var u = map.GetAllyUnitOnDeck(SelectPosType);
            // Green means an empty slot, the unit's own slot, or a possible merge. A level 3
            // archer over another level 3 archer is green unless already at maximum level; over a
            // level 2 archer or a level 3 dragon it is red. The colour is only a hint: release
            // does not consult it.
            bool green = u == null || u == SelectUnit || (u.IsDragon == SelectUnit.IsDragon && u.Level == SelectUnit.Level && !SelectUnit.IsMaxLevel);
            map.SetGroundBlockCursor(true, green, SelectPosType);
            return;
        }

        if (Input.PointerUp)
        {
            GameSoundManager.Instance?.StopSound(eSoundType.GrabLoop);
            if (SelectUnit == null)
            {
                return;
            }
            bool carryOut = true;
            if (main.CurrTutorial == eTutorialType.Merge && data.LastTutorialStep == 2)
            {
                // The merge lesson accepts only a merge.
                var u = MapUnit.Instance?.GetAllyUnitOnDeck(SelectPosType);
                // Without the u != SelectUnit test, dropping the unit on its own slot would match
                // its own level and kind and pass as a merge.
                carryOut = u != null && u != SelectUnit && u.Level == SelectUnit.Level && u.IsDragon == SelectUnit.IsDragon;
            }
            if (carryOut)
            {
                // Must come before the cancel, which clears both SelectUnit and SelectPosType.
                MapUnit.Instance?.OnMoveAllyUnit(SelectUnit.CurrPos, SelectPosType);
            }
            OnCancelUnitSelection();
        }
    }

    private static bool PressIsOnInterface()
    {
        var events = Scene.Active?.GetService<UiEventSystem>();
        return events != null && events.PressStartedOverUi;
    }

    private static bool CastPointer(int mask, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.Main;
        var scene = Scene.Active;
        if (cam == null || scene == null)
        {
            return false;
        }
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        return PhysicsWorld.Get(scene).Raycast(ray, GameConfig.MaxRayDistance, mask, out hit);
    }

    /// <summary>
    /// Needs a direct hit on an ally tile, unlike the drag lookup, which accepts any ground hit and
    /// takes the nearest tile.
    /// </summary>
    private GroundBlock? GetCurrSelectGroundBlock()
    {
        if (!CastPointer(_groundBlockMask, out var hit))
        {
            return null;
        }
        var block = hit.GameObject.GetComponent<GroundBlock>();
        return block != null && block.IsAlly ? block : null;
    }

    private bool IsRayHitGoldDragon() => CastPointer(_goldDragonMask, out _);

    private GroundBlock? GetNearestAllyGroundBlock()
    {
        if (!CastPointer(_groundMask, out var hit))
        {
            return null;
        }
        LastGroundHitPosition = hit.Point;
        var block = MapUnit.Instance?.GetNearestAllyGroundBlock(hit.Point);
        return block != null && block.IsAlly ? block : null;
    }

    private static Vector3 GetSelectUnitPosition(Vector3 groundHitPos)
    {
        var cam = Camera.Main;
        // Slides the point along the line towards the camera, so under a perspective camera the
        // unit is lifted yet stays beneath the pointer. With ground (0,0,0), camera (0,10,-10) and
        // a ratio of 0.1, the result is (0,1,-1).
        return cam == null ? groundHitPos : Vector3.Lerp(groundHitPos, cam.Transform.Position, GameConfig.UnitSelectionZoomInRatioToCam);
    }

    /// <summary>
    /// Can be called with nothing selected, as happens every frame a popup is open: the cursor and
    /// merge marks are still cleared.
    /// </summary>
    private void OnCancelUnitSelection()
    {
        if (SelectUnit != null)
        {
            SelectUnit.SetPosition(SelectUnit.CurrPos);
        }
        SelectUnit = null;
        SelectPosType = ePosType.None;
        var map = MapUnit.Instance;
        map?.SetGroundBlockCursor(false, true, ePosType.None);
        map?.SetMergePartnerMarks(null);
    }
}
