/*
 * Builds the interface tree in code: Build makes the interface camera, fills the sprite key lists,
 * then adds the bar, windows and popups under one canvas root, storing the parts that must change
 * later in fields of the GameUIManager or of each window's own component. Sibling order is draw
 * order, so the sequence of the Build* calls decides what covers what. The small helpers (Place,
 * Img, Label, Btn, Window) do the layout, and sizes and offsets are canvas units. The review popup
 * is finished in a second step: its parts wait in scene-local storage until WireReviewPopup
 * connects them to the review controller.
 */
using System.Numerics;
using Engine;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using OrvelLab;

namespace Orvel28;

/// <summary>
/// The interface as a designer lays it out on the 720 x 1280 portrait canvas: the in-game bar (stage, gold, region
/// strip, settings and card book buttons, the buy and fight buttons), the tutorial dim and finger, and every window and
/// popup, all wired to the main screen controller. Also the interface camera, the fade filter, the overhead display
/// templates and the interface sprites of the resource manager.
/// </summary>
public static class UiContent
{
    /// <summary>
    /// The strip's dots and boss rings start at x = -162 and step by 36, which centres exactly ten
    /// of them (-162 to 162). A different count leaves the row off centre unless that start value
    /// and the 340-wide line behind it change too.
    /// </summary>
    public const int RegionLocations = 10;
    /// <summary>
    /// Tied to the number of battle levels, because card i stands for level i + 1 and FillSprites
    /// adds one icon key per level to each card list. A separate number here would let the cards
    /// and the icon lists differ in length.
    /// </summary>
    public const int CardCount = BattleContent.Levels;
    public const int CoinEffects = 6;

    // Palette.
    private static readonly Color Ink = Color.FromBytes(22, 26, 48);
    private static readonly Color PanelBlue = Color.FromBytes(38, 52, 104);
    private static readonly Color PanelLight = Color.FromBytes(58, 78, 150);
    private static readonly Color Gold = Color.FromBytes(255, 206, 64);
    private static readonly Color Green = Color.FromBytes(76, 196, 82);
    private static readonly Color Purple = Color.FromBytes(150, 90, 230);
    private static readonly Color Orange = Color.FromBytes(255, 140, 36);
    private static readonly Color Red = Color.FromBytes(236, 72, 60);
    /// <summary>
    /// Shared by the windows' backdrops and the tutorial dim, so a change of darkness shows in
    /// both; the busy indicator sets its own lighter value of 0.45.
    /// </summary>
    private static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    /// <summary>
    /// Zero alpha, for a button that shows only its caption but still has a graphic with a full
    /// press area.
    /// </summary>
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>Where the gold counter's coin sits on the canvas (reference units from the centre): coins fly there.</summary>
    public static readonly Vector2 GoldCounterPoint = new(-300f, 590f);

    public static void Build(Scene scene, GameUIManager ui)
    {
        // The fitter comes back incomplete. It still needs its root and the list of layers it
        // adjusts, both supplied below before Apply runs.
        var fit = BuildCameraAndFilter(scene, ui);
        FillSprites();
        ui.Texts = new GameTexts();

        var canvas = Canvas.Create("UICanvas");
        canvas.GameObject.Layer = Layers.Get("UI");
        var root = canvas.RectTransform;
        fit.Root = root;

        // First child of the root, so the level badges, health bars and gold numbers draw beneath
        // the bar and every window added later.
        var overhead = Ui.Stretched("OverheadLayer", root);
        BuildOverheadTemplates(overhead, ui);

        BuildInGame(root, ui);
        // BuildInGame has to run first, since it is what sets GoInGameUI; before that the field
        // has no object to take a transform from.
        fit.Huds.Add((RectTransform)ui.GoInGameUI!.Transform);
        // Over the bar, under every window: a panel or question opened meanwhile covers the banner.
        BuildStageBanner(root, ui);
        BuildResult(root, ui, fit);
        // Runs only after BuildResult, which adds the result window's gold layer to the same list.
        // Applied earlier, this pass would leave that layer out, and the window's gold counter
        // could sit apart from the bar's.
        fit.Apply();
        BuildCardBook(root, ui);
        BuildSettings(root, ui);
        BuildRewardPopup(root, ui);
        BuildCardPopup(root, ui);
        BuildExitAlert(root, ui);
        BuildReviewPopup(root, ui);
        BuildIndicator(root, ui);
        BuildNotice(root, ui);

        // A world object rather than a canvas child, placed by world position. It is a single
        // burst of 90 particles with no steady emission, and it neither loops nor starts by
        // itself, so it stays dark until something plays it through ui.FxFirework. The end colour
        // has zero alpha, so each spark fades out as it shrinks from 0.3 to 0.05.
        var fire = scene.CreateObject("FxFirework");
        fire.Transform.Position = new Vector3(0f, 6f, 4f);
        var ps = fire.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.PlayOnEnable = false;
        ps.Duration = 1.4f;
        ps.BurstCount = 90;
        ps.EmissionRate = 0f;
        ps.Lifetime = 1.4f;
        ps.StartSpeed = 6f;
        ps.StartSize = 0.3f;
        ps.EndSize = 0.05f;
        ps.StartColor = Gold;
        ps.EndColor = Color.FromBytes(255, 90, 160, 0);
        ps.Gravity = 3f;
        ps.ShapeRadius = 0.3f;
        ui.FxFirework = ps;
    }

    // ---- camera, fade, sprites -------------------------------------------------------------------

    private static InterfaceCameraFit BuildCameraAndFilter(Scene scene, GameUIManager ui)
    {
        var go = scene.CreateObject("UICamera");
        go.Layer = Layers.Get("UI");
        go.Transform.Position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        // An orthographic size is half the visible height in world units, so half the reference
        // height divided by the units per world unit makes the view exactly one reference canvas
        // tall.
        cam.OrthographicSize = UiLayout.ReferenceHeight * 0.5f / UiLayout.UnitsPerWorld;
        cam.NearClip = 0.1f;
        cam.FarClip = 100f;
        cam.Depth = 1f;
        // The interface is drawn over the finished field picture: the higher depth makes this
        // camera render later, and clearing the background here would wipe out the field. The
        // culling mask limits it to the UI layer, so canvas objects must be on that layer to be
        // seen.
        cam.ClearBackground = false;
        cam.CullingMask = Layers.Mask("UI");
        var fit = go.AddComponent<InterfaceCameraFit>();
        fit.Cam = cam;
        ui.UICam = cam;

        var main = scene.FindFirst<Camera>();
        // Tries the engine's current main camera, then a camera in this scene carrying the main
        // tag, then the first camera found in the scene. If all three give nothing,
        // FilterBrightness is left as it was, so it can be null.
        var mainGo = Camera.Main?.GameObject ?? FindMainCamera(scene) ?? main?.GameObject;
        if (mainGo != null)
        {
            // Reuses a filter already on the camera, so building the interface again does not
            // stack a second one on the same object.
            ui.FilterBrightness = mainGo.GetComponent<BrightnessFilter>() ?? mainGo.AddComponent<BrightnessFilter>();
        }
        return fit;
    }

    /// <summary>
    /// Looks through the cameras of the scene being built and returns the object of the first one
    /// with the main tag, or null when none has it, which lets the caller go on to its last choice.
    /// </summary>
    private static GameObject? FindMainCamera(Scene scene)
    {
        var all = new List<Camera>();
        scene.FindAll(all, true);
        foreach (var c in all)
        {
            if (c.GameObject.CompareTag(Camera.MainCameraTag))
            {
                return c.GameObject;
            }
        }
        return null;
    }

    private static void FillSprites()
    {
        // The resource manager must exist before Build is called. Without it this returns quietly,
        // the icon lists stay unfilled, and the rest of the interface is still built.
        var res = ResourceManager.Instance;
        if (res == null)
        {
            return;
        }
        var b = res.ResUITexureBundle;
        // Each list is emptied before it is filled, so a second build replaces the entries instead
        // of doubling them and shifting the indexes. Keys count from 1 and lists from 0: "theme/1"
        // is at index 0 and "theme/3" at index 2.
        b.SprThemeIconList.Clear();
        for (int t = 1; t <= BattleContent.ThemeCount; t++)
        {
            b.SprThemeIconList.Add($"theme/{t}");
        }
        b.SprGameSettingIconList.Clear();
        // The order matters to anything that reads this list by index: music, effects, vibration,
        // each as an on picture followed by its off picture. Even indexes are on and odd ones off,
        // so vibration off is index 5.
        b.SprGameSettingIconList.AddRange(new[]
        {
            "setting/bgm_on", "setting/bgm_off", "setting/sfx_on", "setting/sfx_off", "setting/vibration_on", "setting/vibration_off",
        });
        b.SprUnlockedDragonIconList.Clear();
        b.SprLockedDragonIconList.Clear();
        b.SprUnlockedArcherIconList.Clear();
        b.SprLockedArcherIconList.Clear();
        for (int lv = 1; lv <= BattleContent.Levels; lv++)
        {
            // The four lists grow together, so one index means the same level in all of them:
            // index 4 holds "card/dragon/5", "card/dragon/5/locked" and the two archer keys for
            // level 5.
            b.SprUnlockedDragonIconList.Add($"card/dragon/{lv}");
            b.SprLockedDragonIconList.Add($"card/dragon/{lv}/locked");
            b.SprUnlockedArcherIconList.Add($"card/archer/{lv}");
            b.SprLockedArcherIconList.Add($"card/archer/{lv}/locked");
        }
    }

    // ---- building blocks ---------------------------------------------------------------------------

    private static RectTransform Place(RectTransform rt, Vector2 pos, Vector2 anchor, Vector2? pivot = null)
    {
        // Pins both anchors to one point, so the element keeps its own size and follows that point
        // of its parent. With anchor and pivot both (0, 1), a position of (20, -18) puts its top
        // left corner 20 right of and 18 below the parent's top left corner. The old position is
        // overwritten, which is why callers create such elements at Vector2.Zero.
        rt.Set(anchor, anchor, pivot ?? new Vector2(0.5f), pos, rt.SizeDelta);
        return rt;
    }

    // Button and panel sprites carry their own colours: drawn untinted.
    private static Color Tinted(string? sprite, Color color) =>
        sprite != null && (sprite.StartsWith("ui/button_", StringComparison.Ordinal) || sprite.StartsWith("ui/panel_", StringComparison.Ordinal))
            ? Color.White.WithAlpha(color.A)
            : color;

    /// <summary>
    /// The colour passes through Tinted first, so for a "ui/button_" or "ui/panel_" sprite only its
    /// alpha counts: Ink at 0.6 on "ui/panel_blue" is drawn as white at 0.6. Images ignore presses
    /// unless hit is true, which keeps decoration from blocking the controls beneath it.
    /// </summary>
    private static Image Img(string name, Transform parent, Vector2 pos, Vector2 size, Color color, string? sprite = null,
        float radius = 0f, bool hit = false)
    {
        var img = Ui.Image(name, parent, size, Tinted(sprite, color), sprite);
        img.RectTransform.AnchoredPosition = pos;
        img.CornerRadius = radius;
        img.RaycastTarget = hit;
        return img;
    }

    /// <summary>
    /// The size is a real limit, not just a position aid: best fit is on, so a text too long for
    /// its box shrinks to fit it. Leave room in the box for the longest text that will be set
    /// later.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string content, float fontSize,
        Color? color = null, bool bold = true, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var txt = Ui.Text(name, parent, size, content, fontSize, color);
        txt.RectTransform.AnchoredPosition = pos;
        txt.Bold = bold;
        txt.Alignment = align;
        txt.BestFit = true;
        return txt;
    }

    /// <summary>
    /// Builds the button, then restyles its graphic, which has to be an Image for the cast to hold.
    /// Without a caption no label is made, and the caller adds its own children such as an
    /// advertisement icon and an amount; fontSize then has no effect.
    /// </summary>
    private static Button Btn(string name, Transform parent, Vector2 pos, Vector2 size, Color color, string? sprite,
        Action onClick, string? caption = null, float fontSize = 40f, float radius = 24f)
    {
        var btn = Ui.Button(name, parent, size, color, onClick);
        var img = (Image)btn.TargetGraphic!;
        img.Sprite = sprite;
        img.Color = Tinted(sprite, color);
        img.CornerRadius = radius;
        ((RectTransform)btn.Transform).AnchoredPosition = pos;
        if (caption != null)
        {
            // The caption box is 24 narrower and 12 lower than the button, so a 300 x 70 button
            // gives its text 276 x 58. BuildResult reaches this label as the button's first child,
            // so nothing may be added to the button before it.
            Label("Caption", btn.Transform, Vector2.Zero, size - new Vector2(24f, 12f), caption, fontSize);
        }
        return btn;
    }

    /// <summary>A hidden full-screen window: a dim that swallows presses, and a centred panel.</summary>
    private static (RectTransform window, RectTransform panel) Window(string name, Transform parent, Vector2 panelSize,
        Vector2 panelPos = default, Color? panelColor = null)
    {
        var window = Ui.Stretched(name, parent);
        var dim = Ui.Image("Dim", window, Vector2.One, Dim);
        // The one-unit size given at creation is only a placeholder: stretching makes the dim
        // follow the window's full area whatever the screen's shape.
        dim.RectTransform.Stretch();
        var panel = Img("Panel", window, panelPos, panelSize, panelColor ?? PanelBlue, "ui/panel_blue", 36f, hit: true);
        Img("Inner", panel.Transform, new Vector2(0f, -6f), panelSize - new Vector2(24f, 36f), PanelLight.WithAlpha(0.35f), null, 28f);
        // The window is already inactive when the caller gets it, so components and children are
        // added to a hidden object, and nothing shows until a controller activates the window.
        window.GameObject.SetActive(false);
        return (window, panel.RectTransform);
    }

    // An endless, gentle grow and shrink: a thing that moves is found at a glance among still ones.
    private static OrvelTweenScale Throb(GameObject go, float scale, float seconds)
    {
        var t = go.AddComponent<OrvelTweenScale>();
        t.StartScale = Vector3.One;
        t.EndScale = new Vector3(scale, scale, 1f);
        t.Duration = seconds;
        // A loop count of -1 repeats without end, and the yoyo type runs each second pass
        // backwards, so the scale glides back to one instead of jumping. One full beat therefore
        // lasts twice the given seconds.
        t.Loop = -1;
        t.LoopType = LoopType.Yoyo;
        t.EaseType = Ease.InOutSine;
        return t;
    }

    /// <summary>
    /// A one-shot growth from nothing to full size with a slight overshoot from the OutBack ease.
    /// Both callers also set the panel's own scale to zero, so a popup does not flash at full size
    /// before the tween's first step.
    /// </summary>
    private static OrvelTweenScale PopIn(GameObject go)
    {
        var pop = go.AddComponent<OrvelTweenScale>();
        pop.StartScale = Vector3.Zero;
        pop.EndScale = Vector3.One;
        pop.Duration = 0.32f;
        pop.Loop = 1;
        pop.EaseType = Ease.OutBack;
        return pop;
    }

    /// <summary>
    /// Sits over the panel's top right corner and sticks out a little. On a 680 x 1120 panel the
    /// centre is at (310, 530), and with a width of 76 its right edge is at 348, 8 past the panel's
    /// edge at 340. Titles near the top must leave room for it.
    /// </summary>
    private static Button CloseButton(Transform panel, Vector2 panelSize, Action onClick) =>
        Btn("BtnClose", panel, new Vector2(panelSize.X * 0.5f - 30f, panelSize.Y * 0.5f - 30f), new Vector2(76f, 76f), Red,
            "icon/close", onClick, "X", 40f, 38f);

    /// <summary>Make a gold text count to each new amount.</summary>
    private static GoldCounter CountingGold(Text text)
    {
        // Two components share the text's object: the number tween that writes the running value,
        // and the counter that is given both the text and that tween. Used for the bar's gold and
        // for the result window's, so both count in the same way.
        var count = text.GameObject.AddComponent<OrvelTweenNumberText>();
        count.TxtValue = text;
        var counter = text.GameObject.AddComponent<GoldCounter>();
        counter.TxtGold = text;
        counter.DctCount = count;
        return counter;
    }

    // ---- overhead display templates ---------------------------------------------------------------

    private static void BuildOverheadTemplates(RectTransform parent, GameUIManager ui)
    {
        ui.HudLayout = parent.GameObject.AddComponent<OverheadLayout>();
        // One plate: the level badge on the left, the bar beside it; the plate is centred on the unit's hud point.
        var barRoot = Ui.Rect("HPBar", parent, new Vector2(92f, 44f));
        // The parts fill the 92-wide plate from edge to edge: the 44-wide badge at -24 covers -46
        // to -2 and this bar at 19 covers -8 to 46. The badge is created last and so covers the
        // small overlap. Change one width and the others must move with it.
        var back = Img("Back", barRoot, new Vector2(19f, 0f), new Vector2(54f, 17f), Color.FromBytes(20, 20, 28, 220), "ui/bar_bg", 6f);
        var fill = Img("ImgBar", barRoot, new Vector2(20.5f, 0f), new Vector2(48f, 10f), Color.White, "ui/bar_fill", 4f);
        // Filled horizontally, so health is shown by the fill amount while the rectangle keeps its
        // size; scaling the width instead would squash the rounded ends.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = barRoot.GameObject.AddComponent<CharHPBar>();
        bar.ImgBar = fill;
        bar.Badge = Badge(barRoot, new Vector2(-24f, 0f), 44f, withMark: true);
        ui.ResHpBar = bar;

        var goldRoot = Ui.Rect("DamageGold", parent, new Vector2(180f, 54f));
        var txt = goldRoot.GameObject.AddComponent<Text>();
        txt.Content = "$0";
        txt.FontSize = 36f;
        txt.Bold = true;
        txt.Color = Gold;
        // One gold number is driven by three tweens on the same object, for rise, pop and fade,
        // each running once. No duration is set here for any of them, nor start and end points for
        // the rise, so those come from whoever plays the display.
        var dmg = goldRoot.GameObject.AddComponent<CharDamageGold>();
        dmg.TxtGold = txt;
        var rise = goldRoot.GameObject.AddComponent<OrvelTweenPosition>();
        // Given interface world positions, not anchored ones.
        rise.IsLocal = false;
        rise.Loop = 1;
        rise.EaseType = Ease.OutQuad;
        dmg.DctPos = rise;
        var pop = goldRoot.GameObject.AddComponent<OrvelTweenScale>();
        pop.StartScale = new Vector3(0.4f, 0.4f, 1f);
        pop.EndScale = Vector3.One;
        pop.Loop = 1;
        pop.EaseType = Ease.OutBack;
        dmg.DctScale = pop;
        var fade = goldRoot.GameObject.AddComponent<OrvelTweenColor>();
        fade.StartColor = Gold;
        fade.EndColor = Gold.WithAlpha(0f);
        fade.Loop = 1;
        fade.LoopType = LoopType.Restart;
        dmg.DctFade = fade;
        ui.ResDamageGold = dmg;
    }

    /// <summary>
    /// The level badge: a number on a disc in the level's colour with a dark rim. The field's badges can also show the
    /// merge-partner ring behind them.
    /// </summary>
    private static LevelBadge Badge(Transform parent, Vector2 pos, float size, bool withMark = false)
    {
        var root = Ui.Rect("LevelBadge", parent, new Vector2(size, size));
        root.AnchoredPosition = pos;
        var badge = root.GameObject.AddComponent<LevelBadge>();
        if (withMark)
        {
            // Created before the rim and disc so that it draws behind them. For a badge of size 44
            // the gold circle is 70.4 across and the white one inside it 57.2, which leaves a gold
            // ring 6.6 wide. The inner circle is a child, so it beats and hides together with the
            // mark.
            var mark = Img("Mark", root, Vector2.Zero, new Vector2(size * 1.6f, size * 1.6f), Color.FromBytes(255, 216, 58), "ui/circle", size * 0.8f);
            Img("MarkInner", mark.Transform, Vector2.Zero, new Vector2(size * 1.3f, size * 1.3f), Color.White, "ui/circle", size * 0.65f);
            // A slow beat while shown: a mark that moves is found at a glance among still badges.
            Throb(mark.GameObject, 1.18f, 0.4f).IsAlwaysPlay = true;
            mark.GameObject.SetActive(false);
            badge.GoMark = mark.GameObject;
        }
        // The rim is simply a larger dark disc behind the coloured one. At size 44 the coloured
        // disc is 36.96 across, so about 3.5 of rim shows all round. The radii are half the sizes,
        // which keeps both shapes round at any badge size.
        Img("Rim", root, Vector2.Zero, new Vector2(size, size), Ink, "ui/circle", size * 0.5f);
        // Starts as a valid level 1 badge, with the colour and the number in agreement; whoever
        // changes the level must change both, as the card book does through Set.
        badge.ImgBadge = Img("ImgBadge", root, Vector2.Zero, new Vector2(size * 0.84f, size * 0.84f), LevelBadge.ColorOf(1), "ui/circle", size * 0.42f);
        badge.TxtLevel = Label("TxtLevel", root, new Vector2(0f, 1f), new Vector2(size * 0.8f, size * 0.74f), "1", size * 0.72f);
        return badge;
    }

    // ---- in-game bar -------------------------------------------------------------------------------

    private static void BuildInGame(RectTransform root, GameUIManager ui)
    {
        var inGame = Ui.Stretched("InGameUI", root);
        ui.GoInGameUI = inGame.GameObject;

        // Top bar.
        var top = Ui.Rect("TopBar", inGame);
        // Anchored across the parent's top edge with a width delta of 0, so the bar is as wide as
        // the window and 150 high, and grows downwards from the edge.
        top.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 150f));
        var topBg = top.GameObject.AddComponent<Image>();
        // Set directly on the image and not through Img, so the Ink colour really tints this panel
        // sprite instead of being replaced by white.
        topBg.Color = Ink.WithAlpha(0.55f);
        topBg.Sprite = "ui/panel_dark";

        var goldPill = Img("GoldCounter", top, Vector2.Zero, new Vector2(230f, 64f), Ink.WithAlpha(0.85f), "ui/round", 32f);
        // On a 720 x 1280 canvas the pill's centre lands at (-225, 590) and its coin, 80 to the
        // left, at (-305, 590). GoldCounterPoint repeats roughly that spot by hand, so moving this
        // pill means changing that point and the matching pill in the result window.
        Place(goldPill.RectTransform, new Vector2(20f, -18f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        Img("Coin", goldPill.Transform, new Vector2(-80f, 0f), new Vector2(54f, 54f), Color.White, "icon/coin", 27f);
        ui.TxtGold = Label("TxtGold", goldPill.Transform, new Vector2(22f, 0f), new Vector2(150f, 52f), "0", 38f, Gold,
            align: TextAlignment.MiddleRight);
        ui.GoldCounter = CountingGold(ui.TxtGold);

        var stage = Label("TxtStage", top, Vector2.Zero, new Vector2(300f, 56f), "LEVEL 1", 46f);
        Place(stage.RectTransform, new Vector2(0f, -44f), new Vector2(0.5f, 1f));
        ui.TxtStage = stage;
        var boss = Img("BossBadge", top, Vector2.Zero, new Vector2(100f, 44f), Red, "ui/round", 22f);
        Place(boss.RectTransform, new Vector2(200f, -44f), new Vector2(0.5f, 1f));
        Label("Caption", boss.Transform, Vector2.Zero, new Vector2(90f, 38f), "BOSS", 30f);
        boss.GameObject.SetActive(false);
        ui.GoBossBadge = boss.GameObject;

        var strip = Ui.Rect("RegionStrip", top, new Vector2(560f, 60f));
        Place(strip, new Vector2(0f, -108f), new Vector2(0.5f, 1f));
        ui.ImgCurrRegion = Img("ImgCurrRegion", strip, new Vector2(-238f, 0f), new Vector2(58f, 58f), Color.White, "theme/1", 29f);
        ui.ImgNextRegion = Img("ImgNextRegion", strip, new Vector2(238f, 0f), new Vector2(58f, 58f), Color.White, "theme/2", 29f);
        Img("Line", strip, Vector2.Zero, new Vector2(340f, 6f), Ink.WithAlpha(0.8f), null, 3f);
        for (int i = 0; i < RegionLocations; i++)
        {
            // A boss stage's location wears a red ring with a sword under its dot.
            float bx = -162f + 36f * i;
            // A pass of its own before the dots, so all rings are earlier siblings and draw
            // beneath them. The x formula is the same in both loops: ring i and dot i share a
            // centre, for example x = -90 for i = 2, and the two lists must stay in step by index.
            var ring = Img($"BossLocation{i + 1}", strip, new Vector2(bx, 0f), new Vector2(36f, 36f), Red, "ui/circle", 18f);
            Img("Sword", ring.Transform, new Vector2(0f, -30f), new Vector2(26f, 26f), Color.White, "icon/sword", 4f);
            ring.GameObject.SetActive(false);
            ui.GoBossLocationList.Add(ring.GameObject);
        }
        for (int i = 0; i < RegionLocations; i++)
        {
            float x = -162f + 36f * i;
            var dot = Img($"Location{i + 1}", strip, new Vector2(x, 0f), new Vector2(24f, 24f), ui.ColorNextRegion, "ui/circle", 12f);
            ui.ImgCurrLocationList.Add(dot);
        }

        ui.BtnSetting = Btn("BtnSetting", top, Vector2.Zero, new Vector2(76f, 76f), PanelLight, "icon/settings", ui.OnClickSetting,
            "\u2699", 44f, 38f);
        Place((RectTransform)ui.BtnSetting.Transform, new Vector2(-18f, -12f), new Vector2(1f, 1f), new Vector2(1f, 1f));

        ui.BtnCardBook = Btn("BtnCardBook", inGame, Vector2.Zero, new Vector2(84f, 84f), Purple, "icon/book", ui.OnClickCardBook,
            "\u25a4", 44f, 20f);
        Place((RectTransform)ui.BtnCardBook.Transform, new Vector2(18f, -168f), new Vector2(0f, 1f), new Vector2(0f, 1f));

        // Bottom bar: the dim sits behind the buttons so that a lesson's controls stay lit above it.
        var bottom = Ui.Rect("BottomBar", inGame);
        bottom.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 250f));

        // The bar is 250 high, so its centre is 125 above the canvas bottom; the offset of 1155
        // puts the dim's centre 1280 above the bottom, and 4000 units each way more than covers
        // the reference canvas. It takes presses, so the top bar and the card book button, created
        // earlier, are blocked as well as darkened while it shows.
        var dim = Img("TutorialDim", bottom, new Vector2(0f, 1280f - 125f), new Vector2(4000f, 4000f), Dim, null, 0f, hit: true);
        dim.GameObject.SetActive(false);
        ui.GoTutorialDim = dim.GameObject;

        // The three bottom buttons fit side by side on 720 units: fight covers -118 to 118 and
        // each buy button 135 to 341 on its side, leaving gaps of 17 and an outer margin of 19.
        // Widening one means moving the others.
        ui.BuyBtnArcher = BuyButton("BuyBtnArcher", bottom, new Vector2(-238f, 0f), false, ui.OnClickBuyArcher);
        ui.BuyBtnDragon = BuyButton("BuyBtnDragon", bottom, new Vector2(238f, 0f), true, ui.OnClickBuyDragon);

        var fight = Btn("BtnFight", bottom, new Vector2(0f, 0f), new Vector2(236f, 176f), Orange, "ui/button_orange",
            ui.OnClickFight, "FIGHT", 60f, 40f);
        Place((RectTransform)fight.Transform, new Vector2(0f, 36f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        ui.GoFightBtn = fight.GameObject;

        // Objects collected to be switched off together for a battle: the two buy buttons, fight
        // and the card book. The settings button is not among them and so stays available.
        ui.GoBattleTurnOffList.Add(ui.BuyBtnArcher.GameObject);
        ui.GoBattleTurnOffList.Add(ui.BuyBtnDragon.GameObject);
        ui.GoBattleTurnOffList.Add(fight.GameObject);
        ui.GoBattleTurnOffList.Add(ui.BtnCardBook.GameObject);

        // The finger: pulse and drag on one object, never in the way of a press.
        var finger = Img("Finger", bottom, new Vector2(0f, 120f), new Vector2(110f, 110f), Color.White, "fx/finger");
        // Two independent tweens sit on the finger: a scale pulse for pointing at one place and a
        // position drag for showing a move. The drag restarts from its start point rather than
        // running back, so it reads as one direction, and its end points are world positions
        // because IsLocal is off.
        var pulse = Throb(finger.GameObject, 1.25f, 0.45f);
        var drag = finger.GameObject.AddComponent<OrvelTweenPosition>();
        drag.IsLocal = false;
        drag.Duration = 1.3f;
        drag.Loop = -1;
        drag.LoopType = LoopType.Restart;
        drag.EaseType = Ease.InOutSine;
        finger.GameObject.SetActive(false);
        ui.DctScaleFinger = pulse;
        ui.DctPosFinger = drag;

        BuildTutorialCaption(inGame, ui);
    }

    /// <summary>The lesson caption: a white speech bubble over the dim, its tail turned towards the finger.</summary>
    private static void BuildTutorialCaption(RectTransform parent, GameUIManager ui)
    {
        var size = new Vector2(680f, 112f);
        var caption = Ui.Rect("TutorialCaption", parent, size);
        // A 40-unit square turned by 45 degrees and centred on the bubble's lower edge. Created
        // before the bubble, it is half hidden by it, so only a point about 28 units long shows.
        // It is kept in ui.RectCaptionTail so that it can be moved to another side.
        var tail = Img("Tail", caption, new Vector2(0f, -size.Y * 0.5f), new Vector2(40f, 40f), Color.White, null, 6f);
        tail.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        var bubble = Img("Bubble", caption, Vector2.Zero, size, Color.White, null, 34f);
        bubble.RectTransform.Stretch();
        var text = Label("TxtCaption", caption, Vector2.Zero, size - new Vector2(40f, 14f), "", 32f, Ink);
        text.RectTransform.Stretch();
        // The insets of 20 at the sides and 7 above and below give the same 640 x 98 box as the
        // size passed to Label, but now as margins, so the text follows the bubble if the caption
        // is resized.
        text.RectTransform.OffsetMin = new Vector2(20f, 7f);
        text.RectTransform.OffsetMax = new Vector2(-20f, -7f);
        text.Wrap = true;
        caption.GameObject.SetActive(false);
        ui.GoTutorialCaption = caption.GameObject;
        ui.TxtTutorialCaption = text;
        ui.RectCaptionTail = tail.RectTransform;
    }

    private static UnitBuyButton BuyButton(string name, RectTransform parent, Vector2 pos, bool isDragon, Action onClick)
    {
        // The button's own graphic is only a dark base. Two sets lie on it at the same places:
        // green with a coin for buying with gold, purple with an advertisement icon for buying by
        // watching one. They must be switched as pairs, and the gold pair is the one left visible
        // at build time.
        var size = new Vector2(206f, 160f);
        var btn = Btn(name, parent, Vector2.Zero, size, Ink.WithAlpha(0.45f), null, onClick, null, 0f, 30f);
        Place((RectTransform)btn.Transform, pos + new Vector2(0f, 30f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        var t = btn.Transform;
        var goldBg = Img("GoldBg", t, new Vector2(0f, 4f), size - new Vector2(10f, 10f), Green, "ui/button_green", 26f);
        var adsBg = Img("AdsBg", t, new Vector2(0f, 4f), size - new Vector2(10f, 10f), Purple, "ui/button_purple", 26f);
        Img("Icon", t, new Vector2(0f, 30f), new Vector2(92f, 92f), Color.White, isDragon ? "card/dragon/1" : "card/archer/1", 20f);
        // The same kind names as the card book's tabs and the new-unit card.
        Label("Kind", t, new Vector2(0f, -20f), new Vector2(180f, 30f), isDragon ? "DRAGON" : "WARRIOR", 26f);
        var coin = Img("Coin", t, new Vector2(-58f, -55f), new Vector2(38f, 38f), Color.White, "icon/coin", 19f);
        var ad = Img("Ad", t, new Vector2(-58f, -55f), new Vector2(42f, 34f), Color.White, "icon/ad", 6f);
        var price = Label("TxtPrice", t, new Vector2(18f, -55f), new Vector2(120f, 40f), "0", 34f, Color.White);
        var unit = btn.GameObject.AddComponent<UnitBuyButton>();
        unit.IsDragonBtn = isDragon;
        unit.TxtPrice = price;
        unit.GoGoldBg = goldBg.GameObject;
        unit.GoAdsBg = adsBg.GameObject;
        unit.GoGold = coin.GameObject;
        unit.GoAds = ad.GameObject;
        unit.Button = btn;
        adsBg.GameObject.SetActive(false);
        ad.GameObject.SetActive(false);
        return unit;
    }

    // ---- result window -------------------------------------------------------------------------------

    private static void BuildResult(RectTransform root, GameUIManager ui, InterfaceCameraFit fit)
    {
        var panelSize = new Vector2(640f, 900f);
        var (window, panel) = Window("ResultWnd", root, panelSize, new Vector2(0f, 40f));
        var wnd = window.GameObject.AddComponent<ResultWnd>();
        ui.WndResult = wnd;

        // The bar is hidden behind this window: its own gold counter, where the bar's sits, takes the flying coins.
        var goldLayer = Ui.Stretched("GoldLayer", window);
        fit.Huds.Add(goldLayer);
        var goldPill = Img("GoldCounter", goldLayer, Vector2.Zero, new Vector2(230f, 64f), Ink.WithAlpha(0.85f), "ui/round", 32f);
        Place(goldPill.RectTransform, new Vector2(20f, -18f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        wnd.GoldTarget = Img("Coin", goldPill.Transform, new Vector2(-80f, 0f), new Vector2(54f, 54f), Color.White, "icon/coin", 27f).Transform;
        wnd.TxtGold = Label("TxtGold", goldPill.Transform, new Vector2(22f, 0f), new Vector2(150f, 52f), "0", 38f, Gold,
            align: TextAlignment.MiddleRight);
        wnd.GoldCounter = CountingGold(wnd.TxtGold);

        // Both titles stand on the same spot and neither is hidden here, so the window has to
        // choose one when it opens or the words overlap.
        wnd.GoTitleSucc = Label("TitleVictory", panel, new Vector2(0f, 360f), new Vector2(560f, 110f), "VICTORY", 96f, Gold).GameObject;
        wnd.GoTitleFail = Label("TitleDefeat", panel, new Vector2(0f, 360f), new Vector2(560f, 110f), "DEFEAT", 96f, Red).GameObject;

        var earned = Ui.Rect("Earned", panel, new Vector2(420f, 80f));
        earned.AnchoredPosition = new Vector2(0f, 250f);
        Img("Coin", earned, new Vector2(-130f, 0f), new Vector2(64f, 64f), Color.White, "icon/coin", 32f);
        wnd.TxtEarned = Label("TxtEarned", earned, new Vector2(40f, 0f), new Vector2(260f, 76f), "+0", 64f, Gold);

        var badge = Img("BonusX10", panel, new Vector2(232f, 300f), new Vector2(120f, 64f), Red, "ui/round", 32f);
        Label("Caption", badge.Transform, Vector2.Zero, new Vector2(110f, 56f), "x10", 40f);
        badge.GameObject.SetActive(false);
        wnd.GoBonusX10 = badge.GameObject;

        // Roulette: five splits across -45..45 degrees and a needle swinging over them.
        var wheel = Ui.Rect("Roulette", panel, new Vector2(520f, 300f));
        // The hub sits clear above the claim button.
        wheel.AnchoredPosition = new Vector2(0f, -20f);
        var roulette = wheel.GameObject.AddComponent<OrvelTweenRoulette>();
        roulette.AngleStart = -45f;
        roulette.AngleEnd = 45f;
        roulette.EaseType = Ease.InOutSine;
        roulette.SplitInfoList = new List<RouletteSplitInfo>();
        int[] multiples = { 2, 3, 5, 3, 2 };
        Color[] colours = { Color.FromBytes(70, 150, 255), Green, Gold, Green, Color.FromBytes(70, 150, 255) };
        const float radius = 250f;
        for (int i = 0; i < multiples.Length; i++)
        {
            // The five splits of 18 degrees cover -45 to 45 without gaps: split 0 runs from -45 to
            // -27 with its middle at -36, and split 4 from 27 to 45. The sweep limits set above
            // and these edges must agree, since the needle's angle is what picks the multiple.
            float a0 = -45f + 18f * i;
            float a1 = a0 + 18f;
            float mid = (a0 + a1) * 0.5f;
            roulette.SplitInfoList.Add(new RouletteSplitInfo(i, a0, a1, multiples[i], colours[i]));
            // The needle's angle a points along (sin a, cos a): the wedge is turned to match.
            var wedge = Img($"Split{i + 1}", wheel, Vector2.Zero, new Vector2(2f * radius * MathF.Sin(9f * MathUtil.Deg2Rad) + 6f, radius),
                colours[i], "ui/bar_fill", 10f);
            wedge.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, wedge.RectTransform.SizeDelta);
            // Positive z turns counter-clockwise while wheel angles grow to the right, hence the
            // minus sign. With its pivot at the bottom centre the strip swings about the hub, and
            // split 0, with its middle at -36, is turned by +36 and leans left.
            wedge.Transform.LocalEulerAngles = new Vector3(0f, 0f, -mid);
            float r = radius * 0.8f;
            var label = Label($"Multiple{i + 1}", wheel, Vector2.Zero, new Vector2(90f, 50f), $"x{multiples[i]}", 40f, Ink);
            // Labels are placed by sine and cosine at 0.8 of the radius and stay upright instead
            // of turning with the wedge. For split 0 that is 200 x sin(-36) = -117.6 across and
            // 200 x cos(-36) = 161.8 up from the hub.
            label.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), 
                new Vector2(r * MathF.Sin(mid * MathUtil.Deg2Rad), r * MathF.Cos(mid * MathUtil.Deg2Rad)), new Vector2(90f, 50f));
        }
        var hub = Img("Hub", wheel, Vector2.Zero, new Vector2(44f, 44f), Ink, "ui/circle", 22f);
        hub.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f), Vector2.Zero, new Vector2(44f, 44f));
        var needle = Img("Needle", wheel, Vector2.Zero, new Vector2(16f, radius + 10f), Color.White, "ui/round", 8f);
        needle.RectTransform.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(16f, radius + 10f));
        var rotator = needle.GameObject.AddComponent<OrvelTweenRotation>();
        rotator.Loop = -1;
        // The needle swings back and forth without end; its turning angles and speed are not set
        // here, as the roulette component holds the rotator and the angle range.
        rotator.LoopType = LoopType.Yoyo;
        rotator.RotMode = RotateMode.Fast;
        roulette.RectTransIndicator = needle.RectTransform;
        roulette.DctRotator = rotator;
        wnd.DctRoulette = roulette;

        // The roulette claim: an advertisement for the multiplied reward shown on the button.
        var claim = Btn("BtnRoulette", panel, new Vector2(0f, -270f), new Vector2(440f, 120f), Green, "ui/button_green",
            ui.OnClickRouletteReward, null, 0f, 36f);
        Img("Ad", claim.Transform, new Vector2(-160f, 0f), new Vector2(64f, 52f), Color.White, "icon/ad", 8f);
        Img("Coin", claim.Transform, new Vector2(-80f, 0f), new Vector2(52f, 52f), Color.White, "icon/coin", 26f);
        wnd.TxtExpectedReward = Label("TxtExpectedReward", claim.Transform, new Vector2(60f, 0f), new Vector2(220f, 80f), "0", 56f);
        wnd.BtnRoulette = claim;

        var noThanks = Btn("BtnNoThanks", panel, new Vector2(0f, -385f), new Vector2(300f, 70f), Clear, null, ui.OnClickNoThanks,
            "No thanks", 36f, 0f);
        ((Text)noThanks.Transform.Children[0].GameObject.GetComponent<Text>()!).Color = Color.FromBytes(210, 215, 235);
        noThanks.GameObject.SetActive(false);
        wnd.GoNoThanks = noThanks.GameObject;
        wnd.BtnNoThanks = noThanks;

        // Coins that fly from the earned text to the gold counter; the first child ends the sequence.
        var coins = Ui.Stretched("CoinEffects", window);
        // A fixed seed gives the same scatter in each build, so the flight looks irregular but
        // stays reproducible.
        var random = new Random(28);
        for (int i = 0; i < CoinEffects; i++)
        {
            var coin = Img($"CoinFx{i + 1}", coins, Vector2.Zero, new Vector2(60f, 60f), Color.White, "icon/coin", 30f);
            var fly = coin.GameObject.AddComponent<OrvelTweenPosition>();
            // The start box is centred on y = 290, which is the earned text's place in the window:
            // 250 inside the panel plus the panel's own offset of 40. Moving either means moving
            // this range. Flights last from 0.55 seconds for the first coin to 0.80 for the sixth,
            // so they arrive one after another.
            fly.StartPosition = new Vector3(-60f + 120f * (float)random.NextDouble(), 270f + 40f * (float)random.NextDouble(), 0f);
            fly.EndPosition = new Vector3(GoldCounterPoint, 0f);
            fly.Duration = 0.55f + 0.05f * i;
            fly.Loop = 1;
            fly.EaseType = Ease.InOutSine;
            var fade = coin.GameObject.AddComponent<OrvelTweenColor>();
            fade.StartColor = Color.White;
            fade.EndColor = Color.White.WithAlpha(0f);
            fade.Duration = 0.2f;
            fade.Loop = 1;
            fade.LoopType = LoopType.Restart;
            coin.GameObject.SetActive(false);
            wnd.DctGoldEarnEffList.Add(fly);
        }
    }

    // ---- card book ---------------------------------------------------------------------------------------

    private static void BuildCardBook(RectTransform root, GameUIManager ui)
    {
        var panelSize = new Vector2(680f, 1120f);
        var (window, panel) = Window("CardBookWnd", root, panelSize, new Vector2(0f, -20f));
        // The component has to exist before the tabs are made, because their click handlers are
        // methods bound to this very instance.
        var book = window.GameObject.AddComponent<CardBookWnd>();
        ui.WndCardBook = book;
        Label("Title", panel, new Vector2(0f, 500f), new Vector2(420f, 70f), "CARD BOOK", 54f, Gold);
        book.BtnClose = CloseButton(panel, panelSize, ui.OnClickCloseCardBook);

        var tabDragon = Btn("BtnTabDragon", panel, new Vector2(-150f, 410f), new Vector2(280f, 80f), Ink.WithAlpha(0.6f), "ui/panel_blue",
            book.OnClickDragonTab, null, 0f, 20f);
        book.TxtTabDragon = Label("TxtTabDragon", tabDragon.Transform, new Vector2(0f, 4f), new Vector2(260f, 60f), "DRAGONS", 40f);
        book.ImgCursorDragon = Img("Cursor", tabDragon.Transform, new Vector2(0f, -34f), new Vector2(220f, 8f), Color.White, null, 4f);
        book.BtnTabDragon = tabDragon;
        var tabArcher = Btn("BtnTabArcher", panel, new Vector2(150f, 410f), new Vector2(280f, 80f), Ink.WithAlpha(0.6f), "ui/panel_blue",
            book.OnClickArcherTab, null, 0f, 20f);
        book.TxtTabArcher = Label("TxtTabArcher", tabArcher.Transform, new Vector2(0f, 4f), new Vector2(260f, 60f), "WARRIORS", 40f);
        book.ImgCursorArcher = Img("Cursor", tabArcher.Transform, new Vector2(0f, -34f), new Vector2(220f, 8f), Color.White, null, 4f);
        book.BtnTabArcher = tabArcher;

        // A two-column list of cards; the content hangs from the viewport's top.
        var view = Img("CardScrollView", panel, new Vector2(0f, -60f), new Vector2(620f, 860f), Ink.WithAlpha(0.35f), null, 20f, hit: true);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        const float cardW = 290f;
        const float cardH = 300f;
        const float gap = 16f;
        // Rounds up so that an odd last card still gets a row: 7 cards need 4 rows. The content
        // height is then 4 x 316 + 16 = 1280, which includes a gap above the first row and one
        // below the last.
        int rows = (CardCount + 1) / 2;
        var content = Ui.Rect("Content", view.Transform);
        content.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, rows * (cardH + gap) + gap));
        scroll.Content = content;
        scroll.Viewport = view.RectTransform;
        book.CardScrollView = scroll;
        for (int i = 0; i < CardCount; i++)
        {
            int col = i % 2;
            int row = i / 2;
            var card = Img($"Card{i + 1}", content, Vector2.Zero, new Vector2(cardW, cardH), PanelLight, "ui/panel_blue", 22f);
            // Cards hang from the content's top centre, left column at x = -153 and right at +153,
            // with y falling by 316 per row. Card index 3 is column 1, row 1, so it sits at (153,
            // -332). Two columns and their gap take 596 of the viewport's 620 units.
            card.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(col == 0 ? -(cardW + gap) * 0.5f : (cardW + gap) * 0.5f, -gap - row * (cardH + gap)), new Vector2(cardW, cardH));
            var item = card.GameObject.AddComponent<CardBookItem>();
            var t = card.Transform;
            item.ImgIcon = Img("ImgIcon", t, new Vector2(0f, 50f), new Vector2(160f, 160f), Color.White, null, 20f);
            item.Badge = Badge(t, new Vector2(-106f, 112f), 60f);
            // Card i stands for level i + 1 whichever tab is open, so the badge is set once here;
            // the icon, name and figures start empty and are filled in later by tab.
            item.Badge.Set(i + 1);
            var unlocked = Ui.Stretched("Unlocked", t);
            item.TxtName = Label("TxtName", unlocked, new Vector2(0f, -60f), new Vector2(260f, 40f), "", 30f);
            Img("HpIcon", unlocked, new Vector2(-110f, -110f), new Vector2(38f, 38f), Red, "icon/hp");
            item.TxtHp = Label("TxtHp", unlocked, new Vector2(-45f, -110f), new Vector2(90f, 40f), "", 28f, align: TextAlignment.MiddleLeft);
            Img("AtkIcon", unlocked, new Vector2(30f, -110f), new Vector2(34f, 34f), Orange, "icon/sword", 6f);
            item.TxtAtk = Label("TxtAtk", unlocked, new Vector2(95f, -110f), new Vector2(90f, 40f), "", 28f, align: TextAlignment.MiddleLeft);
            var locked = Ui.Stretched("Locked", t);
            Img("Shade", locked, new Vector2(0f, -85f), new Vector2(cardW - 20f, 100f), Ink.WithAlpha(0.6f), null, 16f);
            Img("Lock", locked, new Vector2(0f, -85f), new Vector2(56f, 56f), Color.White, "icon/lock", 8f);
            // Both faces of the card are built and neither is hidden here. They overlap, so
            // whoever fills the card must show one and hide the other.
            item.GoUnlocked = unlocked.GameObject;
            item.GoLocked = locked.GameObject;
            book.CardItemList.Add(item);
        }
    }

    // ---- settings, popups, alerts ----------------------------------------------------------------------

    private static void BuildSettings(RectTransform root, GameUIManager ui)
    {
        // Tall enough for the key legend at a size a phone-shaped window still reads.
        var panelSize = new Vector2(580f, 940f);
        var (window, panel) = Window("SettingUI", root, panelSize);
        ui.GoSettingUI = window.GameObject;
        Label("Title", panel, new Vector2(0f, 390f), new Vector2(400f, 70f), "SETTINGS", 54f, Gold);
        ui.BtnCloseSetting = CloseButton(panel, panelSize, ui.OnClickCloseSetting);
        // Rows are 120 apart and the toggles 110 high, so the four rows run from y = 305 down to
        // -165. The key legend then takes -180 to -420 and the version line -420 to -450, inside a
        // panel that ends at -470; another row needs a taller panel.
        ui.ImgBgmIcon = SettingRow(panel, 250f, "MUSIC", "setting/bgm_on", ui.OnClickMuteToggleBGM);
        ui.ImgSfxIcon = SettingRow(panel, 130f, "EFFECTS", "setting/sfx_on", ui.OnClickMuteToggleSFX);
        ui.ImgVibrateIcon = SettingRow(panel, 10f, "VIBRATION", "setting/vibration_on", ui.OnClickMuteToggleVibrate);
        MasterVolumeRow(panel, -110f);
        Label("TxtKeys", panel, new Vector2(0f, -300f), new Vector2(530f, 240f), KeyLegend, 27f, bold: false);
        Label("TxtVersion", panel, new Vector2(0f, -435f), new Vector2(300f, 30f), "v" + GameVersion.Current, 22f, bold: false);
    }

    /// <summary>The keys of keyboard play, shown in the settings panel.</summary>
    public const string KeyLegend =
        "Arrows or WASD: move the cursor\n"
        + "Enter or Space: pick up, drop\n"
        + "1 / 2: buy a warrior / a dragon\n"
        + "F: fight \u00b7 B: card book\n"
        + "G: gold dragon \u00b7 Tab: next button\n"
        + "Esc: back \u00b7 F11: full screen\n"
        + "A gamepad works too";

    /// <summary>The master mute: a toggle that swaps its speaker picture; ticked means every channel is silent.</summary>
    private static void MasterVolumeRow(RectTransform panel, float y)
    {
        Label("LabelMASTER", panel, new Vector2(-90f, y), new Vector2(260f, 60f), "ALL SOUND", 40f, align: TextAlignment.MiddleLeft);
        // Made with Img and a Toggle rather than Btn, so taking presses has to be asked for with
        // hit. The toggle and the component that swaps the two pictures live on the same object as
        // the image.
        var image = Img("ToggleMASTER", panel, new Vector2(150f, y), new Vector2(110f, 110f), Color.White, "setting/volume_on", 55f, hit: true);
        var toggle = image.GameObject.AddComponent<Toggle>();
        var master = image.GameObject.AddComponent<MasterVolumeToggleEx>();
        master.toggle = toggle;
        master.toggleImage = image;
        master.VolumeIamge = "setting/volume_on";
        master.MuteIamge = "setting/volume_off";
        // Plays the click on each change, in either direction, and does nothing when no sound
        // manager is present. The handler captures nothing, so it holds no reference to this
        // panel.
        toggle.OnValueChanged.AddListener(static _ => GameSoundManager.Instance?.PlaySound(eSoundType.Click, 0f));
    }

    private static Image SettingRow(RectTransform panel, float y, string caption, string sprite, Action onClick)
    {
        Label($"Label{caption}", panel, new Vector2(-90f, y), new Vector2(260f, 60f), caption, 40f, align: TextAlignment.MiddleLeft);
        var toggle = Btn($"Toggle{caption}", panel, new Vector2(150f, y), new Vector2(110f, 110f), Color.White, sprite, onClick, null, 0f, 55f);
        // Returns the button's picture, not the button, because that is what the caller has to
        // swap between the on and off sprites. The click handler is already attached.
        return (Image)toggle.TargetGraphic!;
    }

    private static void BuildRewardPopup(RectTransform root, GameUIManager ui)
    {
        var panelSize = new Vector2(580f, 640f);
        var (window, panel) = Window("RewardPopup", root, panelSize);
        var popup = window.GameObject.AddComponent<RewardPopup>();
        ui.PopupReward = popup;
        popup.DctScale = PopIn(panel.GameObject);
        panel.LocalScale = Vector3.Zero;
        // The titles keep clear of the close button in the panel's top right corner.
        popup.GoTitleExtraCash = Label("TitleExtraCash", panel, new Vector2(-20f, 236f), new Vector2(400f, 80f), "EXTRA CASH", 58f, Gold).GameObject;
        popup.GoTitleOfflineEarn = Label("TitleOfflineEarn", panel, new Vector2(-20f, 236f), new Vector2(400f, 80f), "OFFLINE EARNINGS", 52f, Gold).GameObject;
        Img("Chest", panel, new Vector2(0f, 90f), new Vector2(170f, 170f), Color.White, "icon/coin", 85f);
        popup.TxtGold = Label("TxtGold", panel, new Vector2(0f, -40f), new Vector2(400f, 80f), "0", 64f, Gold);
        popup.BtnClose = CloseButton(panel, panelSize, ui.OnClickCloseRewardPopup);

        var goldDragon = Btn("BtnClaimGoldDragon", panel, new Vector2(0f, -190f), new Vector2(380f, 110f), Purple, "ui/button_purple",
            popup.OnClickRewardGoldDragon, null, 0f, 34f);
        Img("Ad", goldDragon.Transform, new Vector2(-110f, 0f), new Vector2(64f, 52f), Color.White, "icon/ad", 8f);
        Label("Caption", goldDragon.Transform, new Vector2(40f, 0f), new Vector2(220f, 70f), "CLAIM", 48f);
        popup.BtnClaimGoldDragon = goldDragon;

        popup.BtnClaimOffline = Btn("BtnClaimOffline", panel, new Vector2(-135f, -190f), new Vector2(240f, 110f), Green, "ui/button_green",
            popup.OnClickRewardOfflineEarning, "CLAIM", 44f, 34f);
        var dbl = Btn("BtnClaimOfflineDouble", panel, new Vector2(135f, -190f), new Vector2(240f, 110f), Purple, "ui/button_purple",
            popup.OnClickRewardOfflineEarningDouble, null, 0f, 34f);
        Img("Ad", dbl.Transform, new Vector2(-70f, 0f), new Vector2(56f, 46f), Color.White, "icon/ad", 8f);
        Label("Caption", dbl.Transform, new Vector2(30f, 0f), new Vector2(140f, 70f), "x2", 52f);
        popup.BtnClaimOfflineDouble = dbl;
    }

    private static void BuildCardPopup(RectTransform root, GameUIManager ui)
    {
        var panelSize = new Vector2(540f, 700f);
        var (window, panel) = Window("CardPopup", root, panelSize);
        var popup = window.GameObject.AddComponent<CardPopup>();
        ui.PopupCard = popup;
        popup.DctScale = PopIn(panel.GameObject);
        panel.LocalScale = Vector3.Zero;
        popup.TxtTitle = Label("TxtTitle", panel, new Vector2(0f, 280f), new Vector2(480f, 80f), "NEW DRAGON", 58f, Gold);
        Img("Glow", panel, new Vector2(0f, 90f), new Vector2(300f, 300f), Gold.WithAlpha(0.25f), "fx/glow", 150f);
        popup.ImgIcon = Img("ImgIcon", panel, new Vector2(0f, 90f), new Vector2(240f, 240f), Color.White, null, 30f);
        // Sits on the icon's top left corner: the 240-unit icon centred at (0, 90) has that corner
        // at (-120, 210).
        popup.Badge = Badge(panel, new Vector2(-112f, 196f), 76f);
        popup.TxtName = Label("TxtName", panel, new Vector2(0f, -80f), new Vector2(460f, 60f), "", 44f);
        Img("HpIcon", panel, new Vector2(-190f, -160f), new Vector2(48f, 48f), Red, "icon/hp");
        popup.TxtHp = Label("TxtHp", panel, new Vector2(-100f, -160f), new Vector2(130f, 50f), "", 38f, align: TextAlignment.MiddleLeft);
        Img("AtkIcon", panel, new Vector2(50f, -160f), new Vector2(44f, 44f), Orange, "icon/sword", 8f);
        popup.TxtAtk = Label("TxtAtk", panel, new Vector2(140f, -160f), new Vector2(130f, 50f), "", 38f, align: TextAlignment.MiddleLeft);
        popup.BtnClose = Btn("BtnClose", panel, new Vector2(0f, -265f), new Vector2(280f, 100f), Green, "ui/button_green",
            ui.OnClickCloseCardPopup, "OK", 48f, 32f);
    }

    private static void BuildExitAlert(RectTransform root, GameUIManager ui)
    {
        var (window, panel) = Window("ExitAlertUI", root, new Vector2(560f, 380f));
        ui.GoExitAlertUI = window.GameObject;
        var msg = Label("TxtMessage", panel, new Vector2(0f, 70f), new Vector2(480f, 140f), "Do you want to quit the game?", 42f);
        msg.Wrap = true;
        ui.BtnExitYes = Btn("BtnExitYes", panel, new Vector2(-120f, -100f), new Vector2(200f, 96f), Red, "ui/button_red",
            ui.OnClickExitAlertYes, "YES", 44f, 30f);
        ui.BtnExitNo = Btn("BtnExitNo", panel, new Vector2(120f, -100f), new Vector2(200f, 96f), Green, "ui/button_green",
            ui.OnClickExitAlertNo, "NO", 44f, 30f);
    }

    // The review popup's parts, kept in the scene they were built in until the review controller is there to take them.
    private sealed class ReviewParts
    {
        public GameObject? Popup;
        public Text? Text;
        /// <summary>
        /// Parallel lists: the star at an index and the fill at the same index belong together, and
        /// that index is also what WireReviewPopup passes to the controller on a press.
        /// </summary>
        public readonly List<Button> Stars = new();
        public readonly List<GameObject?> StarFills = new();
        public Button? Ok;
        public Button? No;
    }

    /// <summary>The store-review request's popup: message, five stars, OK and No; wired by <see cref="WireReviewPopup"/>.</summary>
    private static void BuildReviewPopup(RectTransform root, GameUIManager ui)
    {
        // In a layer of its own that the result window hides: the question waits for the main screen.
        var layer = Ui.Stretched("ReviewLayer", root);
        ui.GoReviewLayer = layer.GameObject;
        var (window, panel) = Window("ReviewPopup", layer, new Vector2(580f, 520f));
        // Storage belongs to the scene the canvas is in, with the current scene as a fallback when
        // the root has none. WireReviewPopup must be given that same scene, otherwise it finds an
        // empty set of parts and does nothing.
        var parts = (root.GameObject.Scene ?? Scene.Current).Local<ReviewParts>();
        parts.Popup = window.GameObject;
        Label("Title", panel, new Vector2(0f, 190f), new Vector2(460f, 70f), "RATE US", 44f, Gold);
        parts.Text = Label("TxtPopup", panel, new Vector2(0f, 90f), new Vector2(500f, 110f), "", 34f, bold: false);
        parts.Text.Wrap = true;
        // Emptied first, so that building again in the same scene does not leave old stars ahead
        // of the new ones and shift their indexes.
        parts.Stars.Clear();
        parts.StarFills.Clear();
        for (int i = 0; i < 5; i++)
        {
            // Btn needs a handler, so an empty one stands in until the controller is wired; until
            // then a press has no effect. The five stars are 100 apart, from x = -200 to 200, each
            // with a gold fill as a child that can be shown or hidden separately.
            var star = Btn($"Star{i + 1}", panel, new Vector2(-200f + 100f * i, -30f), new Vector2(86f, 86f), Ink.WithAlpha(0.5f),
                "icon/star", static () => { }, null, 0f, 43f);
            var fill = Img("Fill", star.Transform, Vector2.Zero, new Vector2(76f, 76f), Gold, "icon/star", 38f);
            parts.Stars.Add(star);
            parts.StarFills.Add(fill.GameObject);
        }
        parts.Ok = Btn("BtnOk", panel, new Vector2(-120f, -170f), new Vector2(200f, 90f), Green, "ui/button_green", static () => { }, "OK", 42f, 30f);
        parts.No = Btn("BtnNo", panel, new Vector2(120f, -170f), new Vector2(200f, 90f), PanelLight, "ui/button_blue", static () => { }, "NO", 42f, 30f);
    }

    /// <summary>Hand the review popup's parts to the review controller, once the services are in the scene.</summary>
    public static void WireReviewPopup(Scene scene)
    {
        var review = scene.FindFirst<OrvelRequestReviewController>(true);
        var parts = scene.Local<ReviewParts>();
        // Gives up without an error when the controller or a needed part is missing. So it has to
        // be called after Build and after the controller is in the scene; called too early it
        // changes nothing and can be called again later.
        if (review == null || parts.Popup == null || parts.Ok == null || parts.No == null)
        {
            return;
        }
        review.GoReqReviewPopup = parts.Popup;
        review.TxtPopup = parts.Text;
        // A copy, so the controller's list does not change when a later build clears the stored
        // parts.
        review.GoStarList = new List<GameObject?>(parts.StarFills);
        for (int i = 0; i < parts.Stars.Count; i++)
        {
            // A for loop has one variable shared by all its passes, so a handler that captured i
            // would see its final value, 5, for each star. The local copy gives each handler its
            // own index from 0 to 4.
            int index = i;
            // Clears the empty handler from the build and any from an earlier wiring, so calling
            // this method twice does not make one press count twice.
            parts.Stars[i].OnClick.RemoveAllListeners();
            parts.Stars[i].OnClick.AddListener(() => review.OnClickStar(index));
        }
        parts.Ok.OnClick.RemoveAllListeners();
        parts.Ok.OnClick.AddListener(review.OnClickReviewOk);
        parts.No.OnClick.RemoveAllListeners();
        parts.No.OnClick.AddListener(review.OnClickReviewNo);
    }

    /// <summary>The notice: last under the root, so it shows over every window; it never takes a press.</summary>
    private static void BuildNotice(RectTransform root, GameUIManager ui)
    {
        var size = new Vector2(640f, 104f);
        // Hung from the top, below the bar: clear of the result window's amounts and buttons and of the buy buttons.
        var plate = Img("Notice", root, Vector2.Zero, size, Ink.WithAlpha(0.9f), "ui/round", 52f);
        // Its top edge stays put when a long message makes it taller.
        Place(plate.RectTransform, new Vector2(0f, -162f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        var msg = Label("TxtMessage", plate.Transform, Vector2.Zero, size - new Vector2(56f, 16f), "", 38f);
        // Stretched with fixed insets, so the text box grows with the plate when the notice
        // switches to its tall form; the size passed to Label no longer matters after this.
        msg.RectTransform.Stretch();
        msg.RectTransform.OffsetMin = new Vector2(28f, 10f);
        msg.RectTransform.OffsetMax = new Vector2(-28f, -10f);
        msg.Wrap = true;
        // A notice about the saved game names its folder: its plate grows to four lines, and a longer text shrinks.
        msg.BestFit = true;
        var notice = plate.GameObject.AddComponent<NoticeToast>();
        notice.TxtMessage = msg;
        notice.ShortHeight = size.Y;
        notice.LongHeight = 200f;
        plate.GameObject.SetActive(false);
        ui.Notice = notice;
    }

    /// <summary>The stage banner across the field: a big title (a region's name, "BOSS") and a line under it.</summary>
    private static void BuildStageBanner(RectTransform root, GameUIManager ui)
    {
        var size = new Vector2(720f, 220f);
        // Across the whole window, however wide.
        var plate = Img("StageBanner", root, Vector2.Zero, size, Ink.WithAlpha(0.78f), null, 0f);
        // Anchored to both sides at mid height with a width delta of 0, so the 720 above is
        // dropped and the band spans the parent. It is 220 high and centred 120 above the middle,
        // covering 10 to 230 over it. The gold edges stretch the same way.
        plate.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f), new Vector2(0f, 120f), new Vector2(0f, size.Y));
        var edgeTop = Img("EdgeTop", plate.Transform, Vector2.Zero, new Vector2(0f, 6f), Gold, null, 0f);
        edgeTop.RectTransform.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 6f));
        var edgeBottom = Img("EdgeBottom", plate.Transform, Vector2.Zero, new Vector2(0f, 6f), Gold, null, 0f);
        edgeBottom.RectTransform.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 6f));
        var title = Label("TxtTitle", plate.Transform, new Vector2(0f, 26f), new Vector2(660f, 120f), "", 104f, Gold);
        var detail = Label("TxtDetail", plate.Transform, new Vector2(0f, -66f), new Vector2(620f, 56f), "", 44f);
        // Uses the same toast component as the notice, with a second line of text and the pop-in
        // switched on, so a change to that component's behaviour affects both.
        var banner = plate.GameObject.AddComponent<NoticeToast>();
        banner.TxtMessage = title;
        banner.TxtDetail = detail;
        banner.PopIn = true;
        plate.GameObject.SetActive(false);
        ui.StageBanner = banner;
    }

    private static void BuildIndicator(RectTransform root, GameUIManager ui)
    {
        var go = Ui.Stretched("Indicator", root);
        // The dim is an image on the indicator's own root, so showing or hiding that one object
        // covers both it and the spinner. The spinner's transform is kept separately so it can be
        // turned without turning the dim.
        var dim = go.GameObject.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.45f);
        var spinner = Img("Spinner", go, Vector2.Zero, new Vector2(110f, 110f), Color.White, "fx/spinner", 55f);
        ui.GoIndicator = go.GameObject;
        ui.TransIndicator = spinner.Transform;
        go.GameObject.SetActive(false);
    }
}
