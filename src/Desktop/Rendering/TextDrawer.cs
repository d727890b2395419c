/*
 * Draws interface text in pixel coordinates, either an element inside its rect (Draw) or one
 * centred line (DrawCentered). Draw picks a font for the pixel size, Layout breaks the string into
 * index ranges kept in _lines, and DrawRun paints each range, with an earlier pass for the shadow.
 * Font, size and _lines belong together: after a change of size the font must be fetched and the
 * text laid out again before drawing. Layout, MeasureRange and DrawRun must skip the same tags and
 * surrogates, or the measured widths stop matching what is painted.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using URect = Engine.UI.Rect;

namespace Desktop.Rendering;

/// <summary>
/// Lays out and draws interface texts glyph by glyph (no strings are built): alignment in the rect, word wrap, best fit,
/// simple colour and bold tags, and a soft drop shadow under light text so it reads over the field.
/// </summary>
internal sealed unsafe class TextDrawer
{
    /// <summary>
    /// A range of the source string, Start included and End excluded. Tags inside it count in the
    /// indexes but not in Width, which is in pixels at the size used for the layout.
    /// </summary>
    private struct Line
    {
        public int Start;
        public int End;
        public float Width;
    }

    private readonly FontSet _fonts;
    /// <summary>
    /// Result of the latest Layout, cleared and refilled on each call, so Draw must finish with it
    /// before another text is laid out.
    /// </summary>
    private readonly List<Line> _lines = new(16);

    public TextDrawer(FontSet fonts) => _fonts = fonts;

    public void Draw(Text text, in Matrix3x2 toPixel, Color color)
    {
        string s = text.Content;
        if (s.Length == 0 || color.A == 0)
        {
            return;
        }
        var local = text.RectTransform.Rect;
        var box = UiTree.PixelBounds(local, toPixel);
        // Length of the transformed vertical unit vector, so the scale stays right under rotation.
        // With M21 = 0 and M22 = 2, a font size of 18 becomes 36 pixels.
        float unit = MathF.Sqrt(toPixel.M21 * toPixel.M21 + toPixel.M22 * toPixel.M22);
        float px = MathF.Max(4f, text.FontSize * unit);
        bool bold = text.Bold;
        Font font = _fonts.Get(px, bold, out float baseSize);
        Layout(text, s, font, baseSize, px, box.Width);
        if (text.BestFit)
        {
            // Shrinks only, since k never exceeds 1. Each pass lays out again because a smaller
            // size can wrap differently, which is why one step may not be enough. A single
            // 125-pixel line in a box 100 wide gives k = 0.8, so 20 pixels become 20 * 0.8 * 0.98
            // = 15.68; the 2% margin helps the next pass end the loop.
            for (int pass = 0; pass < 3; pass++)
            {
                float widest = Widest();
                float height = _lines.Count * px * 1.15f;
                float k = MathF.Min(widest > box.Width ? box.Width / widest : 1f, height > box.Height ? box.Height / height : 1f);
                if (k >= 0.999f)
                {
                    break;
                }
                px = MathF.Max(4f, px * k * 0.98f);
                font = _fonts.Get(px, bold, out baseSize);
                Layout(text, s, font, baseSize, px, box.Width);
            }
        }
        float lineH = px * 1.15f;
        float total = _lines.Count * lineH;
        var a = text.Alignment;
        float y = a switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => box.Y,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => box.Y + box.Height - total,
            _ => box.Y + (box.Height - total) * 0.5f,
        };
        // Perceived brightness from 0 to 1. Dark text and text under 12 pixels get no shadow.
        float lum = (0.3f * color.R + 0.59f * color.G + 0.11f * color.B) / 255f;
        bool shadow = lum > 0.55f && px >= 12f;
        var shadowColor = new Color((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.55f));
        // Glyph advances are stored at the font's base size; this factor brings them to the drawn
        // size.
        float k2 = px / baseSize;
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = a switch
            {
                TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => box.X,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => box.X + box.Width - line.Width,
                _ => box.X + (box.Width - line.Width) * 0.5f,
            };
            // Centres the glyph height in the line height: at 20 pixels a line is 23 high, so
            // glyphs start 1.5 lower.
            float baseY = y + li * lineH + (lineH - px) * 0.5f;
            if (shadow)
            {
                DrawRun(text, s, line, font, px, k2, x, baseY + MathF.Max(1f, px * 0.06f), shadowColor, true);
            }
            DrawRun(text, s, line, font, px, k2, x, baseY, color, false);
        }
    }

    /// <summary>
    /// Paints one laid-out range, moving x by the same advances that Layout summed. The shadow pass
    /// still skips tags but ignores their colours, so it keeps one tint.
    /// </summary>
    private void DrawRun(Text text, string s, Line line, Font font, float px, float k, float x, float y, Color color, bool isShadow)
    {
        var current = color;
        for (int i = line.Start; i < line.End; i++)
        {
            char c = s[i];
            if (text.RichText && c == '<')
            {
                int close = TagEnd(s, i);
                if (close > i)
                {
                    if (!isShadow)
                    {
                        current = TagColor(s, i, close, color, current);
                    }
                    i = close;
                    continue;
                }
            }
            if (char.IsSurrogate(c))
            {
                continue;
            }
            int idx = Raylib.GetGlyphIndex(font, c);
            if (c != ' ')
            {
                var tint = isShadow ? color : new Color(current.R, current.G, current.B, (byte)(current.A * color.A / 255));
                // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                // rounding errors do not add up along the line.
                Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), MathF.Round(y)), px, tint);
            }
            x += Advance(font, idx) * k;
        }
    }

    /// <summary>One line of plain text centred on <paramref name="center"/> (pixels), with a soft shadow; draws glyph by glyph.</summary>
    public void DrawCentered(string s, Vector2 center, float px, bool bold, Color color, bool shadow = true)
    {
        // Tags and line breaks get no special treatment here, and the shadow depends on the
        // caller's flag instead of brightness or size.
        Font font = _fonts.Get(px, bold, out float baseSize);
        float k = px / baseSize;
        float width = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            width += Advance(font, Raylib.GetGlyphIndex(font, s[i])) * k;
        }
        float x0 = center.X - width * 0.5f;
        float y = center.Y - px * 0.5f;
        // Pass 0 is the shadow and pass 1 the text on top; without a shadow the loop starts at 1.
        for (int pass = shadow ? 0 : 1; pass < 2; pass++)
        {
            float x = x0;
            float off = pass == 0 ? MathF.Max(1f, px * 0.06f) : 0f;
            var tint = pass == 0 ? new Color((byte)20, (byte)24, (byte)40, (byte)(color.A * 0.55f)) : color;
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                int idx = Raylib.GetGlyphIndex(font, c);
                if (c != ' ')
                {
                    Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x + off), MathF.Round(y + off)), px, tint);
                }
                x += Advance(font, idx) * k;
            }
        }
    }

    /// <summary>
    /// Advance at the font's base size, to be scaled by the caller. A stored advance of 0 means the
    /// glyph has none, so its rectangle's width is used.
    /// </summary>
    private static float Advance(Font font, int idx)
    {
        var g = font.Glyphs[idx];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[idx].Width;
    }

    /// <summary>
    /// Greedy word wrap that fills _lines, with at least one line in the result. With 10-pixel
    /// glyphs and a width of 40, "aa bb" overflows at the last b: the range 0 to 2 is stored with
    /// width 20, and the next line starts at 3, already 20 wide.
    /// </summary>
    private void Layout(Text text, string s, Font font, float baseSize, float px, float maxWidth)
    {
        _lines.Clear();
        float k = px / baseSize;
        int start = 0;
        float width = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                _lines.Add(new Line { Start = start, End = i, Width = width });
                start = i + 1;
                width = 0f;
                lastSpace = -1;
                continue;
            }
            if (text.RichText && c == '<')
            {
                int close = TagEnd(s, i);
                if (close > i)
                {
                    i = close;
                    continue;
                }
            }
            if (char.IsSurrogate(c))
            {
                continue;
            }
            float adv = Advance(font, Raylib.GetGlyphIndex(font, c)) * k;
            if (c == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            // A break needs a space after the line's start, so a single word wider than the box
            // runs over instead of being split.
            if (text.Wrap && width + adv > maxWidth && lastSpace > start)
            {
                _lines.Add(new Line { Start = start, End = lastSpace, Width = widthAtSpace });
                start = lastSpace + 1;
                // The characters after the space were counted in the old line, so they are
                // measured again for the new one, the current character included.
                width = MeasureRange(text, s, font, k, start, i + 1);
                lastSpace = -1;
                continue;
            }
            width += adv;
        }
        _lines.Add(new Line { Start = start, End = s.Length, Width = width });
    }

    private static float MeasureRange(Text text, string s, Font font, float k, int from, int to)
    {
        float w = 0f;
        for (int i = from; i < to; i++)
        {
            char c = s[i];
            if (text.RichText && c == '<')
            {
                int close = TagEnd(s, i);
                if (close > i)
                {
                    i = close;
                    continue;
                }
            }
            if (!char.IsSurrogate(c))
            {
                w += Advance(font, Raylib.GetGlyphIndex(font, c)) * k;
            }
        }
        return w;
    }

    private float Widest()
    {
        float w = 0f;
        for (int i = 0; i < _lines.Count; i++)
        {
            w = MathF.Max(w, _lines[i].Width);
        }
        return w;
    }

    // A known tag starting at i: "<b>", "</b>", "<color=#RRGGBB>", "</color>". Returns the index of its '>' or −1.
    private static int TagEnd(string s, int i)
    {
        int close = s.IndexOf('>', i);
        // The length limit keeps a stray '<' from pairing with a distant '>'; the caller then
        // treats it as an ordinary character.
        if (close < 0 || close - i > 24)
        {
            return -1;
        }
        var tag = s.AsSpan(i, close - i + 1);
        if (tag.SequenceEqual("<b>") || tag.SequenceEqual("</b>") || tag.SequenceEqual("</color>") || tag.StartsWith("<color=") || tag.StartsWith("<size=") || tag.SequenceEqual("</size>"))
        {
            return close;
        }
        return -1;
    }

    /// <summary>
    /// Colour in force after a tag. A closing tag goes back to the text's own colour, not to an
    /// outer tag's, and bold, size or unreadable colour tags leave the current one.
    /// </summary>
    private static Color TagColor(string s, int open, int close, Color baseColor, Color current)
    {
        var tag = s.AsSpan(open, close - open + 1);
        if (tag.SequenceEqual("</color>"))
        {
            return baseColor;
        }
        // The prefix takes 8 characters, the digits indexes 8 to 13 and '>' at least index 14,
        // hence 15. FF8000 gives red 255, green 128, blue 0.
        if (tag.StartsWith("<color=#") && tag.Length >= 15)
        {
            uint v = 0;
            for (int i = 8; i < 14; i++)
            {
                int d = HexDigit(tag[i]);
                if (d < 0)
                {
                    return current;
                }
                v = (v << 4) | (uint)d;
            }
            return new Color((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)255);
        }
        return current;
    }

    private static int HexDigit(char c) => c >= '0' && c <= '9' ? c - '0' : c >= 'a' && c <= 'f' ? c - 'a' + 10 : c >= 'A' && c <= 'F' ? c - 'A' + 10 : -1;
}
