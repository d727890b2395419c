/*
 * Provides made-up content for judging the renderer by eye, switched on by an environment
 * variable. Fill appends tiles, units, bullets, a cursor and a gold dragon to a frame, all
 * computed from the time passed in, so the same time gives the same picture. Build creates a
 * canvas of sample widgets in a scene that has none. The two are independent except that Build
 * checks DemoField.Enabled itself, while Fill does not and leaves that to its caller.
 */
using System.Numerics;
using Orvel28;

namespace Desktop.Rendering;

/// <summary>
/// A synthetic field for looking at the renderer before the battle exists (ORVEL_RENDER_DEMO=1): both formations of
/// every level, in every motion, cycling through the themes. It only fills the frame's lists; the scene is untouched.
/// </summary>
internal static class DemoField
{
    /// <summary>
    /// Read once, when the class is first used; changing the variable later has no effect in a
    /// running process.
    /// </summary>
    public static bool Enabled { get; } = Environment.GetEnvironmentVariable("ORVEL_RENDER_DEMO") == "1";

    /// <summary>
    /// Adds to the frame's lists without clearing them, so entries already there stay beside the
    /// demo's.
    /// </summary>
    public static void Fill(FieldFrame f, double time)
    {
        f.HasField = true;
        string? themeVar = Environment.GetEnvironmentVariable("ORVEL_RENDER_DEMO_THEME");
        // The variable counts themes from 1: "3" picks index 2, and numbers out of range go to the
        // nearest theme. When it is unset or not a number, the theme changes every 6 seconds, so
        // time 13 gives index 2 if there are at least three themes.
        f.Theme = themeVar != null && int.TryParse(themeVar, out int th) ? Math.Clamp(th - 1, 0, Themes.Count - 1) : (int)(time / 6.0) % Themes.Count;
        for (int slot = 1; slot <= 15; slot++)
        {
            f.Tiles.Add(new TileView { Position = GameConfig.GetDeckPosition((ePosType)slot, true), IsAlly = true, Slot = slot });
            f.Tiles.Add(new TileView { Position = GameConfig.GetDeckPosition((ePosType)slot, false), IsAlly = false, Slot = slot });
        }
        PoseKind[] states = { PoseKind.Idle, PoseKind.Attack, PoseKind.Run, PoseKind.Victory, PoseKind.Death };
        for (int slot = 1; slot <= 15; slot++)
        {
            // Slots 1 to 11 get levels 1 to 11 and slots 12 to 15 start again at 1. The other side
            // gets 12 - level, so slot 1 sets level 1 against level 11.
            int level = (slot - 1) % 11 + 1;
            bool dragon = slot % 2 == 0;
            for (int side = 0; side < 2; side++)
            {
                bool ally = side == 0;
                var pos = GameConfig.GetDeckPosition((ePosType)slot, ally);
                var rot = ally ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                // Slots 6 to 10 idle, and the check below makes slots 1 to 5 attack. Slots 11 to
                // 15 step through the five states, one further on for the second side: in slot 11
                // the ally attacks while its opponent runs.
                var state = slot <= 10 ? PoseKind.Idle : states[(slot + side) % states.Length];
                if (slot <= 5)
                {
                    state = PoseKind.Attack;
                }
                float len = state == PoseKind.Attack ? 1.2f : state == PoseKind.Death ? 2.5f : 1.6f;
                // Loops each motion from 0 to 1 over len seconds. The shift of 0.13 per slot keeps
                // neighbours out of step: an attack in slot 1 at time 0.6 stands at 0.5 + 0.13 =
                // 0.63.
                float t = (float)((time / len + slot * 0.13) % 1.0);
                // World rotates first and translates second, so a unit turns on its own spot; the
                // enemy side is turned by half a circle. Ids run from 2 to 31 without repeats, as
                // each slot takes two.
                f.Units.Add(new UnitView
                {
                    Kind = dragon ? UnitKind.Dragon : UnitKind.Archer,
                    Level = side == 0 ? level : 12 - level,
                    IsAlly = ally,
                    State = state,
                    NormalizedTime = t,
                    HitTime = 0.5f,
                    World = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos),
                    Id = slot * 2 + side,
                });
            }
        }
        f.CursorGreen = true;
        f.CursorGreenPos = GameConfig.GetDeckPosition(ePosType.R2C3, true) + new Vector3(0, 0.04f, 0);
        // Six bullets share one path formula, spaced a sixth of a flight apart; a flight lasts
        // 1.25 seconds. They go from ally slots 1 to 6 to enemy slots 15 down to 10.
        for (int i = 0; i < 6; i++)
        {
            float k = (float)((time * 0.8 + i / 6.0) % 1.0);
            var from = GameConfig.GetDeckPosition((ePosType)(i + 1), true) + new Vector3(0, 0.8f, 0);
            var to = GameConfig.GetDeckPosition((ePosType)(15 - i), false) + new Vector3(0, 0.6f, 0);
            // The sine lifts the straight path into an arc, 0.8 higher at the middle and nothing
            // at the ends. Direction stays that of the straight line and does not follow the arc.
            f.Bullets.Add(new BulletView { Position = Vector3.Lerp(from, to, k) + new Vector3(0, MathF.Sin(k * MathF.PI) * 0.8f, 0), Direction = Vector3.Normalize(to - from), Level = i * 2 + 1 });
        }
        f.GoldDragon = true;
        // Sweeps between x = -4 and 4 while the height sways between 2.9 and 3.5. The rotation is
        // fixed, so the dragon keeps its heading on the way back.
        float gx = (float)(Math.Sin(time * 0.4) * 4.0);
        f.GoldDragonWorld = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(gx, 3.2f + 0.3f * MathF.Sin((float)time * 2f), 1.0f);
    }
}

/// <summary>A demo interface (ORVEL_RENDER_DEMO=1 only) to look at panels, buttons, icons and texts.</summary>
internal static class DemoUi
{
    public static void Build(Engine.Scene scene)
    {
        // Any canvas already in the scene stops the demo, so it is not laid over another
        // interface.
        if (!DemoField.Enabled || scene.FindFirst<Engine.UI.Canvas>() != null)
        {
            return;
        }
        var canvas = Engine.UI.Canvas.Create("DemoCanvas", 10);
        var root = canvas.RectTransform;
        var white = Engine.Color.White;
        // Attaches the image to the root; without a colour it is white.
        Engine.UI.Image Img(string name, Vector2 pos, Vector2 size, string? sprite, Engine.Color? c = null)
        {
            var i = Engine.UI.Ui.Image(name, root, size, c ?? white, sprite);
            i.RectTransform.AnchoredPosition = pos;
            return i;
        }
        Engine.UI.Text Txt(string content, Vector2 pos, Vector2 size, float fs, Engine.Transform? parent = null)
        {
            var t = Engine.UI.Ui.Text("t", parent ?? root, size, content, fs);
            t.RectTransform.AnchoredPosition = pos;
            t.Bold = true;
            return t;
        }
        Img("top", new Vector2(0, 590), new Vector2(700, 90), "ui/panel_dark", new Engine.Color(1, 1, 1, 0.85f));
        Img("coin", new Vector2(-300, 590), new Vector2(60, 60), "icon/coin");
        var gold = Txt("12,345", new Vector2(-170, 590), new Vector2(200, 60), 44);
        gold.Alignment = Engine.UI.TextAlignment.MiddleLeft;
        Txt("STAGE 12", new Vector2(120, 590), new Vector2(240, 60), 40);
        Img("settings", new Vector2(300, 590), new Vector2(64, 64), "icon/settings");
        // Seven icons, 90 units apart from -270 to 270; their sprite names count from 1.
        for (int i = 0; i < 7; i++)
        {
            Img("theme", new Vector2(-270 + i * 90, 500), new Vector2(70, 70), "theme/" + (i + 1));
        }
        // The sprite is set through a cast, which needs the button's TargetGraphic to be an Image.
        var fight = Engine.UI.Ui.Button("fight", root, new Vector2(300, 110), white);
        ((Engine.UI.Image)fight.TargetGraphic!).Sprite = "ui/button_green";
        ((Engine.UI.RectTransform)fight.Transform).AnchoredPosition = new Vector2(0, -560);
        Txt("FIGHT!", Vector2.Zero, new Vector2(300, 100), 56, fight.Transform);
        var buyA = Engine.UI.Ui.Button("buyA", root, new Vector2(200, 110), white);
        ((Engine.UI.Image)buyA.TargetGraphic!).Sprite = "ui/button_blue";
        ((Engine.UI.RectTransform)buyA.Transform).AnchoredPosition = new Vector2(-250, -560);
        var ca = Engine.UI.Ui.Image("ca", buyA.Transform, new Vector2(80, 80), white, "card/archer/3");
        ca.RectTransform.AnchoredPosition = new Vector2(-50, 0);
        Txt("120", new Vector2(40, 0), new Vector2(100, 60), 36, buyA.Transform);
        var buyD = Engine.UI.Ui.Button("buyD", root, new Vector2(200, 110), white);
        ((Engine.UI.Image)buyD.TargetGraphic!).Sprite = "ui/button_yellow";
        ((Engine.UI.RectTransform)buyD.Transform).AnchoredPosition = new Vector2(250, -560);
        var cd = Engine.UI.Ui.Image("cd", buyD.Transform, new Vector2(80, 80), white, "card/dragon/5/locked");
        cd.RectTransform.AnchoredPosition = new Vector2(-50, 0);
        // Img can only attach to the root, so the badge is moved under the button afterwards.
        Img("ad", new Vector2(40, -10), new Vector2(50, 50), "icon/ad").RectTransform.SetParent(buyD.Transform, false);
        var panel = Img("panel", new Vector2(0, 40), new Vector2(560, 380), "ui/panel");
        var title = Txt("Card Book", new Vector2(0, 140), new Vector2(400, 60), 44, panel.Transform);
        title.Color = Engine.Color.FromBytes(0x5A, 0x3A, 0x2A);
        for (int i = 0; i < 5; i++)
        {
            // Gives dragon cards 1, 5 and 9, then archer cards 9 and 12 in their locked form.
            var card = Engine.UI.Ui.Image("card", panel.Transform, new Vector2(96, 96), white, i < 3 ? "card/dragon/" + (i * 4 + 1) : "card/archer/" + (i * 3) + "/locked");
            card.RectTransform.AnchoredPosition = new Vector2(-210 + i * 105, 40);
        }
        string[] st = { "setting/bgm_on", "setting/sfx_off", "setting/vibration_on", "icon/close", "fx/finger" };
        // The first three entries are drawn as icons on a tinted circle, the last two directly as
        // the sprite.
        for (int i = 0; i < st.Length; i++)
        {
            var ic = Engine.UI.Ui.Image("s", panel.Transform, new Vector2(80, 80), i < 3 ? Engine.Color.FromBytes(0x4A, 0x5A, 0x78) : white, i < 3 ? "ui/circle" : st[i]);
            ic.RectTransform.AnchoredPosition = new Vector2(-200 + i * 100, -90);
            if (i < 3)
            {
                Engine.UI.Ui.Image("si", ic.Transform, new Vector2(60, 60), white, st[i]);
            }
        }
        var hpBg = Img("hpbg", new Vector2(0, -300), new Vector2(160, 22), "ui/bar_bg");
        // Three units smaller than its background on each side, and filled to 65 percent.
        var hp = Engine.UI.Ui.Image("hp", hpBg.Transform, new Vector2(154, 16), white, "ui/hp_ally");
        hp.Type = Engine.UI.ImageType.Filled;
        hp.FillAmount = 0.65f;
        var dollar = Txt("+$125", new Vector2(0, -250), new Vector2(200, 50), 40);
        dollar.Color = Engine.Color.FromBytes(0xFF, 0xD8, 0x4A);
    }
}
