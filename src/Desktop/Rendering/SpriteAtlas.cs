using System.Numerics;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>How a sprite id is drawn: a generated texture, or a shape drawn at the element's size.</summary>
internal enum SpriteStyle
{
    Texture,
    /// <summary>A rounded panel with a soft shadow, a top light and an outline.</summary>
    Panel,
    /// <summary>A raised button with a lip that sinks when pressed.</summary>
    Button,
    /// <summary>A plain rounded bar (health bars, sliders).</summary>
    Bar,
    Circle,
    /// <summary>A square-cornered full-width bar (the top bar).</summary>
    Flat,
}

internal struct SpriteEntry
{
    public SpriteStyle Style;
    public Texture2D Texture;
    /// <summary>Render textures come out upside down.</summary>
    public bool FlipY;
    public Color Base;
}

/// <summary>
/// The interface sprites by id (see SPRITES.md), all made by our own code at start-up: icons painted into textures,
/// unit cards rendered from the unit models, and panels and buttons drawn as shapes at their real size.
/// </summary>
internal sealed class SpriteAtlas : IDisposable
{
    private const int IconSize = 128;
    private readonly Dictionary<string, SpriteEntry> _sprites = new(StringComparer.Ordinal);
    private readonly List<RenderTexture2D> _targets = new();
    private readonly bool _gpu;
    private readonly FieldRenderer? _field;
    // Sprites declared but not painted yet, in the order they were declared; aliases point at another id.
    private readonly Dictionary<string, Action> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _pendingOrder = new();
    private int _pendingNext;
    private readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);

    /// <summary>
    /// Declares every sprite. Painted ones are painted the first time they are asked for (or a few a frame by
    /// <see cref="PaintSome"/>), so start-up does not wait for all of them; with no field renderer (no window) only
    /// the ids are declared, for checks.
    /// </summary>
    public SpriteAtlas(FieldRenderer? field)
    {
        _gpu = field != null;
        _field = field;
        Shape("ui/panel", SpriteStyle.Panel, 0xFFF6E6);
        Shape("ui/panel_dark", SpriteStyle.Panel, 0x34405E);
        Shape("ui/panel_blue", SpriteStyle.Panel, 0x4A8AE0);
        Shape("ui/button_green", SpriteStyle.Button, 0x5ACB4A);
        Shape("ui/button_blue", SpriteStyle.Button, 0x3F9BF0);
        Shape("ui/button_yellow", SpriteStyle.Button, 0xFFC23A);
        Shape("ui/button_orange", SpriteStyle.Button, 0xFF8A2A);
        Shape("ui/button_red", SpriteStyle.Button, 0xF0504A);
        Shape("ui/button_purple", SpriteStyle.Button, 0x9A5AE8);
        Shape("ui/button_gray", SpriteStyle.Button, 0xA8B0BC);
        Shape("ui/button_white", SpriteStyle.Button, 0xFFFFFF);
        Shape("ui/bar_bg", SpriteStyle.Bar, 0x202434);
        Shape("ui/bar_fill", SpriteStyle.Bar, 0xFFFFFF);
        Shape("ui/hp_ally", SpriteStyle.Bar, 0x5AE05A);
        Shape("ui/hp_enemy", SpriteStyle.Bar, 0xFF4A4A);
        Shape("ui/round", SpriteStyle.Bar, 0xFFFFFF);
        Shape("ui/circle", SpriteStyle.Circle, 0xFFFFFF);
        Shape("ui/bar", SpriteStyle.Bar, 0xFFFFFF);
        Shape("ui/pill", SpriteStyle.Bar, 0xFFFFFF);
        Shape("ui/badge", SpriteStyle.Bar, 0xFFFFFF);
        Shape("ui/dot", SpriteStyle.Circle, 0xFFFFFF);
        Shape("ui/card", SpriteStyle.Panel, 0xFFFFFF);
        Shape("ui/tab", SpriteStyle.Button, 0xFFFFFF);
        Shape("ui/topbar", SpriteStyle.Flat, 0xFFFFFF);

        Paint("icon/coin", IconPainter.Coin);
        Paint("icon/ad", IconPainter.Ad);
        Paint("icon/lock", IconPainter.Lock);
        Paint("icon/close", IconPainter.Close);
        Paint("icon/settings", IconPainter.Gear);
        Paint("icon/book", IconPainter.Book);
        Alias("icon/cardbook", "icon/book");
        Paint("icon/star", IconPainter.Star);
        Paint("icon/star_empty", IconPainter.StarEmpty);
        Paint("icon/hp", IconPainter.Heart);
        Paint("icon/atk", IconPainter.Fist);
        Paint("icon/check", IconPainter.Check);
        Paint("icon/sword", IconPainter.Sword);
        Paint("icon/gift", IconPainter.Gift);
        Paint("icon/clock", IconPainter.Clock);
        Paint("fx/finger", IconPainter.Finger);
        Paint("fx/spinner", IconPainter.Spinner);
        Paint("fx/glow", IconPainter.Glow);
        Paint("fx/ray", IconPainter.Rays);
        Alias("fx/coin", "icon/coin");
        Alias("ui/spinner", "fx/spinner");
        Paint("ui/wedge", IconPainter.Wedge);
        Paint("ui/needle", IconPainter.Needle);
        Paint("setting/bgm_on", static () => IconPainter.Music(true));
        Paint("setting/bgm_off", static () => IconPainter.Music(false));
        Paint("setting/sfx_on", static () => IconPainter.Speaker(true));
        Paint("setting/sfx_off", static () => IconPainter.Speaker(false));
        Paint("setting/volume_on", static () => IconPainter.Volume(true));
        Paint("setting/volume_off", static () => IconPainter.Volume(false));
        Paint("setting/vibration_on", static () => IconPainter.Vibration(true));
        Paint("setting/vibration_off", static () => IconPainter.Vibration(false));
        Alias("setting/vib_on", "setting/vibration_on");
        Alias("setting/vib_off", "setting/vibration_off");
        for (int t = 1; t <= Themes.Count; t++)
        {
            int theme = t - 1;
            Paint(ThemeId(t), () => IconPainter.Theme(theme));
        }
        for (int k = 0; k < 2; k++)
        {
            var kind = (UnitKind)k;
            for (int level = 1; level <= UnitPalette.Levels; level++)
            {
                Card(field, kind, level, false);
                Card(field, kind, level, true);
            }
        }
    }

    /// <summary>Every id this atlas answers to.</summary>
    public IEnumerable<string> Ids => _sprites.Keys.Concat(_pending.Keys).Concat(_aliases.Keys);

    /// <summary>Flush and undo what must not leak into a texture being painted in the middle of a frame (a scissor), and restore it after.</summary>
    public Action? BeforePaint { get; set; }

    public Action? AfterPaint { get; set; }

    public bool TryGet(string id, out SpriteEntry entry)
    {
        if (_aliases.TryGetValue(id, out var target))
        {
            id = target;
        }
        if (_sprites.TryGetValue(id, out entry))
        {
            return true;
        }
        if (!_pending.Remove(id, out var paint))
        {
            return false;
        }
        PaintNow(id, paint);
        return _sprites.TryGetValue(id, out entry);
    }

    /// <summary>Paint up to <paramref name="count"/> sprites nobody asked for yet, so they are ready before they are needed.</summary>
    public void PaintSome(int count)
    {
        while (count > 0 && _pendingNext < _pendingOrder.Count)
        {
            string id = _pendingOrder[_pendingNext++];
            if (_pending.Remove(id, out var paint))
            {
                PaintNow(id, paint);
                count--;
            }
        }
    }

    private static readonly string[] s_themeIds = { "theme/1", "theme/2", "theme/3", "theme/4", "theme/5", "theme/6", "theme/7" };

    private static string ThemeId(int t) => s_themeIds[t - 1];

    public static string CardId(UnitKind kind, int level, bool locked) =>
        $"card/{(kind == UnitKind.Archer ? "archer" : "dragon")}/{level}{(locked ? "/locked" : "")}";

    private void Shape(string id, SpriteStyle style, uint rgb) => _sprites[id] = new SpriteEntry { Style = style, Base = Hex(rgb) };

    private void Alias(string id, string of) => _aliases[id] = _aliases.TryGetValue(of, out var target) ? target : of;

    private void Paint(string id, Action paint)
    {
        if (!_gpu)
        {
            _sprites[id] = new SpriteEntry { Style = SpriteStyle.Texture, Base = Color.White };
            return;
        }
        _pending[id] = paint;
        _pendingOrder.Add(id);
    }

    private void PaintNow(string id, Action paint)
    {
        Rlgl.DrawRenderBatchActive();
        BeforePaint?.Invoke();
        var rt = Raylib.LoadRenderTexture(IconSize, IconSize);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        paint();
        Raylib.EndTextureMode();
        Keep(id, rt);
        AfterPaint?.Invoke();
    }

    private void Card(FieldRenderer? field, UnitKind kind, int level, bool locked)
    {
        Paint(CardId(kind, level, locked), () =>
        {
            IconPainter.CardBack(kind, level, locked);
            _field!.DrawPortrait(kind, level, locked, IconSize);
            if (locked)
            {
                IconPainter.LockBadge();
            }
        });
    }

    private void Keep(string id, RenderTexture2D rt)
    {
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets.Add(rt);
        _sprites[id] = new SpriteEntry { Style = SpriteStyle.Texture, Texture = rt.Texture, FlipY = true, Base = Color.White };
    }

    public void Dispose()
    {
        for (int i = 0; i < _targets.Count; i++)
        {
            Raylib.UnloadRenderTexture(_targets[i]);
        }
        _targets.Clear();
    }
}
