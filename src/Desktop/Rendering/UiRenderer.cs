/*
 * Draws the interface through raylib's batched drawing. Draw walks the trees with a visitor that
 * hands each item to DrawItem, which sets the clip and then sends texts to the TextDrawer,
 * unmodified images to DrawImage and the rest to DrawMesh. Shapes are laid out in local units with
 * y up, and the item's matrix takes them to pixels. The scissor fields mirror the clip in force,
 * and the sprite atlas callbacks read them to lift and restore it when a sprite is painted in
 * mid-pass. Since drawing is batched, state changes are preceded by a flush.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;
using URect = Engine.UI.Rect;
using Color = Raylib_cs.Color;
using Image = Engine.UI.Image;

namespace Desktop.Rendering;

/// <summary>
/// Draws the interface trees in draw order: images as sprites, rounded panels and raised buttons (sunk while pressed),
/// plain or modified meshes, and texts; scroll views clip by scissor.
/// </summary>
internal sealed class UiRenderer
{
    private readonly SpriteAtlas _sprites;
    private readonly TextDrawer _text;
    /// <summary>
    /// Stands for raylib's own default texture, so plain colour can go through the textured path.
    /// It belongs to raylib and is not unloaded here.
    /// </summary>
    private readonly Texture2D _white;
    private bool _scissor;
    /// <summary>
    /// Has a meaning only while _scissor is true.
    /// </summary>
    private URect _scissorRect;

    public UiRenderer(SpriteAtlas sprites, TextDrawer text)
    {
        _sprites = sprites;
        _text = text;
        // The default texture exists only once the raylib window is open, so the renderer has to
        // be built after that.
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // A sprite painted on first use, in the middle of this pass: no clip on its texture, the pass's state after.
        _sprites.BeforePaint = () =>
        {
            // Only the clip itself is ended. _scissor keeps its value, so that AfterPaint knows
            // whether to set the clip again.
            if (_scissor)
            {
                Raylib.EndScissorMode();
            }
        };
        _sprites.AfterPaint = () =>
        {
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            if (_scissor)
            {
                // The rounding must match SetScissor, or the clip would shift after a sprite is
                // painted.
                var r = _scissorRect;
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
        };
    }

    private struct Visitor : IUiVisitor
    {
        public UiRenderer Owner;

        public readonly void Visit(in UiDrawItem item) => Owner.DrawItem(item);
    }

    public void Draw(in UiFit fit)
    {
        // Culling takes effect when the batch is flushed, not when vertices are queued, so earlier
        // drawing has to go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var v = new Visitor { Owner = this };
        UiTree.WalkAll(ref v, fit);
        // The last item may have left a clip on; ending it here keeps it from cutting off later
        // drawing and resets the flag for the next pass.
        SetScissor(false, default);
        // The queued triangles must go out while culling is still off, or those wound the other
        // way would vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawItem(in UiDrawItem item)
    {
        SetScissor(item.Clipped, item.ClipPixels);
        var g = item.Graphic;
        var m = item.LocalToPixel;
        if (g is Text t)
        {
            // The picture on an icon button replaces its one-character caption, so that text is
            // skipped.
            if (!IsFallbackCaption(t))
            {
                _text.Draw(t, m, ToRl(t.DrawColor));
            }
            return;
        }
        var go = g.GameObject;
        bool pressed = IsPressed(go);
        // DrawImage builds its shape from the rect and would lose what a modifier did to the mesh,
        // so modified images take the mesh path.
        if (g is Image img && !HasModifier(go))
        {
            DrawImage(img, m, pressed);
            return;
        }
        DrawMesh(g, m, g is Image i2 ? i2.Sprite : null);
    }

    private void DrawImage(Image img, Matrix3x2 m, bool pressed)
    {
        var rect = img.RectTransform.Rect;
        var color = ToRl(img.DrawColor);
        if (color.A == 0)
        {
            return;
        }
        if (pressed)
        {
            // Pressed buttons sink a little about their centre.
            var c = rect.Center;
            // Matrices apply from left to right: centre to origin, shrink, move back, then the
            // element's own matrix. In a rect 100 wide, the left edge goes from 0 to 2.5.
            m = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(0.95f) * Matrix3x2.CreateTranslation(c) * m;
        }
        // The part of the rect that the fill leaves visible. Default corner radii below mostly use
        // the full rect, so they stay the same while a bar fills up.
        var filled = img.FilledRect(rect);
        SpriteEntry sprite = default;
        // A null sprite skips the lookup; it and an unknown name both end as a plain shape in the
        // image's colour.
        bool known = img.Sprite != null && _sprites.TryGet(img.Sprite, out sprite);
        if (!known)
        {
            if (img.CornerRadius > 0f)
            {
                UiShapes.RoundedRect(filled, img.CornerRadius, m, color, color);
            }
            else
            {
                Quad(_white, filled, m, Vector2.Zero, Vector2.One, color);
            }
            return;
        }
        if (sprite.Style == SpriteStyle.Texture && IsIconButton(img))
        {
            // An icon on a button: the button's colour is its face, the picture sits on it in its own colours.
            DrawButtonFace(filled, img.CornerRadius > 0f ? img.CornerRadius : MathF.Min(rect.Width, rect.Height) * 0.22f, m, color, pressed);
            // The margin is 14% of the shorter side: 8.4 units on a 100 by 60 face.
            var iconRect = Inset(filled, MathF.Min(filled.Width, filled.Height) * 0.14f);
            // Local y points up while image rows run down, so the lower edge takes v = 1 unless
            // the sprite is stored flipped.
            var uv0i = sprite.FlipY ? new Vector2(0, 0) : new Vector2(0, 1);
            var uv1i = sprite.FlipY ? new Vector2(1, 1) : new Vector2(1, 0);
            // White leaves the picture's own colours alone; only the button's alpha carries over.
            Quad(sprite.Texture, iconRect, m, uv0i, uv1i, new Color((byte)255, (byte)255, (byte)255, color.A));
            return;
        }
        var tint = Multiply(sprite.Base, color);
        // Without a radius of its own, the image gets 22% of its shorter side: 17.6 for 200 by 80.
        float radius = img.CornerRadius > 0f ? img.CornerRadius : MathF.Min(rect.Width, rect.Height) * 0.22f;
        switch (sprite.Style)
        {
            case SpriteStyle.Texture:
            {
                // Only the filled part of the texture shows.
                float u1 = rect.Width > 0 ? (filled.XMax - rect.XMin) / rect.Width : 1f;
                float v1 = rect.Height > 0 ? (filled.YMax - rect.YMin) / rect.Height : 1f;
                var uv0 = sprite.FlipY ? new Vector2(0, 0) : new Vector2(0, 1);
                var uv1 = sprite.FlipY ? new Vector2(u1, v1) : new Vector2(u1, 1f - v1);
                Quad(sprite.Texture, filled, m, uv0, uv1, tint);
                break;
            }
            case SpriteStyle.Panel:
            {
                float r = MathF.Min(radius, 36f);
                var shadowRect = new URect(filled.X + 2f, filled.Y - 8f, filled.Width, filled.Height);
                // Shadow alpha is scaled by the tint's alpha so that it fades with the panel: 50
                // becomes 25 at alpha 128.
                UiShapes.RoundedRect(shadowRect, r, m, new Color(0, 0, 0, (int)(50 * tint.A / 255)), new Color(0, 0, 0, (int)(70 * tint.A / 255)));
                UiShapes.RoundedRect(filled, r, m, Scale(tint, 0.62f), Scale(tint, 0.55f));
                var inner = Inset(filled, 5f);
                UiShapes.RoundedRect(inner, MathF.Max(0f, r - 4f), m, Lighten(tint, 0.08f), Scale(tint, 0.93f));
                break;
            }
            case SpriteStyle.Flat:
            {
                // A full-width bar: a soft gradient with a darker edge along its foot.
                UiShapes.RoundedRect(filled, 0f, m, Lighten(tint, 0.06f), Scale(tint, 0.8f));
                // With y up, the rect's Y is its foot. The edge is at most 6 units high and never
                // higher than the bar.
                var edge = new URect(filled.X, filled.Y, filled.Width, MathF.Min(6f, filled.Height));
                UiShapes.RoundedRect(edge, 0f, m, new Color(0, 0, 0, (int)(90 * tint.A / 255)), new Color(0, 0, 0, (int)(140 * tint.A / 255)));
                break;
            }
            case SpriteStyle.Button:
            {
                float r = MathF.Min(radius, 30f);
                var face = DrawRaisedFace(filled, r, MathF.Min(10f, filled.Height * 0.1f), 4f, 0.18f, m, tint, pressed);
                // A glossy band across the upper half.
                var gloss = new URect(face.X + 6f, face.Y + face.Height * 0.55f, face.Width - 12f, face.Height * 0.38f);
                UiShapes.RoundedRect(gloss, MathF.Max(0f, r - 6f), m, new Color(255, 255, 255, (int)(70 * tint.A / 255)), new Color(255, 255, 255, (int)(15 * tint.A / 255)));
                break;
            }
            case SpriteStyle.Bar:
                // Half the shorter side as default radius gives the bar fully round ends.
                UiShapes.RoundedRect(filled, img.CornerRadius > 0f ? img.CornerRadius : MathF.Min(rect.Width, rect.Height) * 0.5f, m, Lighten(tint, 0.12f), Scale(tint, 0.85f));
                break;
            case SpriteStyle.Circle:
                // This is a true circle only for a square rect; a longer one becomes a capsule.
                UiShapes.RoundedRect(filled, MathF.Min(filled.Width, filled.Height) * 0.5f, m, tint, tint);
                break;
        }
    }

    private static void DrawButtonFace(URect filled, float radius, in Matrix3x2 m, Color tint, bool pressed)
    {
        float r = MathF.Min(radius, MathF.Min(filled.Width, filled.Height) * 0.5f);
        DrawRaisedFace(filled, r, MathF.Min(8f, filled.Height * 0.1f), 3f, 0.2f, m, tint, pressed);
    }

    /// <summary>
    /// A raised button: shadow and side below the rect (<paramref name="lip"/> deep, dropped while pressed), a rim, and
    /// the lit face <paramref name="rim"/> inside it, which is returned.
    /// </summary>
    private static URect DrawRaisedFace(URect filled, float r, float lip, float rim, float lighten, in Matrix3x2 m, Color tint, bool pressed)
    {
        // Layers are painted back to front, each over the last: shadow, side, rim, face. With lip
        // 8 and rim 3 the shadow sits 11 units lower and the side 8. Pressing drops both, which
        // flattens the button.
        if (!pressed)
        {
            UiShapes.RoundedRect(new URect(filled.X, filled.Y - lip - rim, filled.Width, filled.Height), r, m, new Color(0, 0, 0, (int)(60 * tint.A / 255)), new Color(0, 0, 0, (int)(60 * tint.A / 255)));
            UiShapes.RoundedRect(new URect(filled.X, filled.Y - lip, filled.Width, filled.Height), r, m, Scale(tint, 0.6f), Scale(tint, 0.5f));
        }
        UiShapes.RoundedRect(filled, r, m, Scale(tint, 0.7f), Scale(tint, 0.62f));
        var face = Inset(filled, rim);
        UiShapes.RoundedRect(face, MathF.Max(0f, r - 3f), m, Lighten(tint, lighten), tint);
        return face;
    }

    // A button whose picture comes with a one-glyph caption (kept for plain renderers): the picture stands in for it.
    private bool IsIconButton(Image img)
    {
        var go = img.GameObject;
        var btn = go.GetComponent<Button>();
        // A button without a target graphic counts as targeting this image; one aimed at another
        // graphic does not qualify.
        if (btn == null || !ReferenceEquals(btn.TargetGraphic ?? img, img))
        {
            return false;
        }
        var tr = go.Transform;
        // Only direct children are searched, which matches IsFallbackCaption looking at the direct
        // parent.
        for (int i = 0; i < tr.Children.Count; i++)
        {
            var text = tr.Children[i].GameObject.GetComponent<Text>();
            if (text != null && IsGlyph(text.Content))
            {
                return true;
            }
        }
        return false;
    }

    private bool IsFallbackCaption(Text t)
    {
        if (!IsGlyph(t.Content))
        {
            return false;
        }
        var parent = t.Transform.Parent;
        var img = parent?.GameObject.GetComponent<Image>();
        // These tests have to agree with the icon branch of DrawImage. If they drift apart, a
        // caption shows on top of its icon or a button loses its label. When the sprite is
        // unknown, the caption stays.
        return img != null && img.Sprite != null && _sprites.TryGet(img.Sprite, out var e) && e.Style == SpriteStyle.Texture && IsIconButton(img);
    }

    /// <summary>
    /// Length counts UTF-16 units, so a character stored as a surrogate pair is not a glyph here,
    /// nor is an empty string.
    /// </summary>
    private static bool IsGlyph(string s) => s.Length == 1;

    // Meshes with modifiers (gradients, shears) or custom graphics: their triangles as built.
    private void DrawMesh(Graphic g, in Matrix3x2 m, string? sprite)
    {
        var mesh = g.GetMesh();
        if (mesh.IndexCount == 0)
        {
            return;
        }
        var tex = _white;
        bool flip = false;
        if (sprite != null && _sprites.TryGet(sprite, out var e) && e.Style == SpriteStyle.Texture)
        {
            tex = e.Texture;
            flip = e.FlipY;
        }
        var verts = mesh.Vertices;
        var idx = mesh.Indices;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(0x0004);
        // Each three indices form one triangle, and vertices are looked up again for each use.
        for (int i = 0; i < idx.Count; i++)
        {
            var v = verts[idx[i]];
            var p = Vector2.Transform(new Vector2(v.Position.X, v.Position.Y), m);
            var c = v.Color;
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            Rlgl.TexCoord2f(v.Uv.X, flip ? v.Uv.Y : 1f - v.Uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Texture2D tex, URect r, in Matrix3x2 m, Vector2 uv0, Vector2 uv1, Color tint) =>
        UiShapes.TexturedQuad(tex, r, m, uv0, uv1, tint);

    /// <summary>
    /// Size stops at zero: a width of 8 inset by 5 gives 0, not -2, and RoundedRect then draws
    /// nothing.
    /// </summary>
    private static URect Inset(URect r, float d) => new(r.X + d, r.Y + d, MathF.Max(0f, r.Width - 2 * d), MathF.Max(0f, r.Height - 2 * d));

    /// <summary>
    /// Treats 255 as one, so white changes nothing; 128 times 128 gives 64, rounded down.
    /// </summary>
    private static Color Multiply(Color a, Color b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Moves each channel the share k of its way to 255 and keeps alpha: 100 with k = 0.2 becomes
    /// 131.
    /// </summary>
    private static Color Lighten(Color c, float k) => new((byte)(c.R + (255 - c.R) * k), (byte)(c.G + (255 - c.G) * k), (byte)(c.B + (255 - c.B) * k), c.A);

    private static bool IsPressed(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is Button b && b.IsPressed)
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasModifier(GameObject go)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            if (go.ComponentAt(i) is IMeshModifier)
            {
                return true;
            }
        }
        return false;
    }

    private void SetScissor(bool on, URect r)
    {
        // Neighbouring items often share a clip, and leaving early saves a flush for each. While
        // the clip is off, the rect is not compared.
        if (on == _scissor && (!on || r == _scissorRect))
        {
            return;
        }
        // Queued shapes belong to the old clip and must be drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            // A new rect simply replaces the active one, so going from clip to clip needs no end
            // call between.
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
        else
        {
            Raylib.EndScissorMode();
        }
        _scissor = on;
        _scissorRect = r;
    }
}
