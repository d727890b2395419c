/*
 * Paints one frame of the house ad from an IFullScreenAdView, the window size and a clock. Draw
 * first stores the ad area's pixel origin and scale in _x, _y and _s; the helpers read those
 * fields, so they give right results only after that. Shapes are laid out in reference units and
 * go down back to front: background, rays, hills, dragon, texts, then the countdown and the close
 * button, which follow the ad's state. The motion is computed from the time passed in, so no
 * animation state is kept between frames.
 */
using System.Numerics;
using Desktop.Services;
using Raylib_cs;
using static Desktop.Rendering.RenderMath;

namespace Desktop.Rendering;

/// <summary>
/// Draws the house ad over everything: a full-screen card for our own game (a procedural dragon, the title, a
/// "Sponsored" label), the countdown with its progress bar and the close button, all in the overlay's reference area.
/// </summary>
internal sealed class AdOverlayPainter
{
    /// <summary>
    /// Highest second with a ready-made label. The arrays hold one entry more, since 0 counts too:
    /// 11 strings for 0 to 10, indexed directly by the number shown.
    /// </summary>
    private const int CachedSeconds = 10;
    private static readonly string[] s_rewardIn = BuildCountdown("Reward in ");
    private static readonly string[] s_closeIn = BuildCountdown("Close in ");

    private readonly TextDrawer _text;
    /// <summary>
    /// Pixel position of the ad area's top left corner and, in _s, pixels per reference unit. Draw
    /// sets all three again on each call, so a resized window takes effect in the next frame.
    /// </summary>
    private float _x;
    private float _y;
    private float _s;

    public AdOverlayPainter(TextDrawer text) => _text = text;

    private static string[] BuildCountdown(string prefix)
    {
        var a = new string[CachedSeconds + 1];
        for (int i = 0; i <= CachedSeconds; i++)
        {
            a[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return a;
    }

    public void Draw(IFullScreenAdView ad, int w, int h, double time)
    {
        var area = HouseAdOverlay.AdAreaPixels(w, h);
        _x = area.X;
        _y = area.Y;
        _s = HouseAdOverlay.Scale(w, h);
        float t = (float)time;

        // The letterbox bars and the card; nothing of the card spills into the bars.
        Raylib.DrawRectangle(0, 0, w, h, new Color(8, 10, 18, 255));
        // Raylib batches its draws, and a batch is clipped by the scissor in force when it is
        // flushed. The full-window background therefore has to go out before the scissor is set.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        // Uses the same truncated origin and rounded-up size as the scissor, so the gradient fills
        // the clipped area exactly.
        Raylib.DrawRectangleGradientV((int)area.X, (int)area.Y, (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height),
            Hex(0x2A3C8C), Hex(0x6A3A9A));
        // Slow sun rays behind the dragon.
        var sun = P(360f, 500f);
        // Twelve rays start 30 degrees apart and are about 14 degrees wide, which leaves gaps
        // between them. At 0.25 radians a second a full turn takes about 25 seconds. The reach of
        // 620 units may pass the card's edge; the scissor cuts it off.
        for (int i = 0; i < 12; i++)
        {
            float a0 = t * 0.25f + i * MathF.Tau / 12f;
            float a1 = a0 + MathF.Tau / 26f;
            var p0 = sun + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 620f * _s;
            var p1 = sun + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 620f * _s;
            Tri(sun, p1, p0, new Color(255, 255, 255, 18));
        }
        Raylib.DrawCircleV(sun, 250f * _s, new Color(255, 220, 140, 40));
        Raylib.DrawCircleV(sun, 180f * _s, new Color(255, 230, 160, 50));
        // Hills at the foot of the card.
        Raylib.DrawCircleV(P(120f, 1380f), 520f * _s, Hex(0x3A8A4A));
        Raylib.DrawCircleV(P(640f, 1420f), 560f * _s, Hex(0x2F7A40));

        // The whole dragon bobs 14 units up and down around y = 500, while the sun stays put.
        DrawDragon(P(360f, 500f + MathF.Sin(t * 2.2f) * 14f), t);

        _text.DrawCentered("DRAGON MERGE", P(360f, 800f), 76f * _s, true, Hex(0xFFD84A));
        _text.DrawCentered("DEFENCE", P(360f, 880f), 64f * _s, true, Color.White);
        _text.DrawCentered("Merge dragons. Hold the line!", P(360f, 950f), 32f * _s, false, Hex(0xE8E4FF));

        // The call to action (the whole card is the ad's click area).
        float pulse = 1f + MathF.Sin(t * 5f) * 0.03f;
        // RoundedBox scales its arguments itself, so the pulse is applied in reference units: the
        // width swings between 368.6 and 391.4. The text below takes its size in pixels and needs
        // _s as well. Its centre is 4 units above the box's.
        RoundedBox(360f, 1040f, 380f * pulse, 96f * pulse, Hex(0x2E8A2A), Hex(0x5ACB4A));
        _text.DrawCentered("PLAY FREE", P(360f, 1036f), 46f * _s * pulse, true, Color.White);

        // "Sponsored" label.
        Raylib.DrawRectangleRounded(R(30f, 52f, 210f, 56f), 0.5f, 8, new Color(0, 0, 0, 120));
        _text.DrawCentered("Sponsored", P(135f, 80f), 30f * _s, false, Hex(0xE8E8F0), shadow: false);

        DrawCountdown(ad);
        DrawClose(ad);
        // Flushes the card's remaining draws while the scissor still applies to them.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Picks one label in order of precedence: a granted reward wins even while seconds are left,
    /// then the running countdown, then the hint to close. The bar below is drawn in all three
    /// cases.
    /// </summary>
    private void DrawCountdown(IFullScreenAdView ad)
    {
        string label;
        var color = Color.White;
        if (ad.RewardGranted)
        {
            label = "Reward granted!";
            color = Hex(0xFFD84A);
        }
        else if (ad.SecondsLeft > 0f)
        {
            int n = ad.CountdownDisplay;
            var cached = ad.Kind == HouseAdKind.Rewarded ? s_rewardIn : s_closeIn;
            // PERF: countdowns past the cached range build their text (never with the shipped lengths).
            label = n >= 0 && n <= CachedSeconds ? cached[n] : (ad.Kind == HouseAdKind.Rewarded ? "Reward in " : "Close in ") + n;
        }
        else
        {
            label = "Tap X to close";
        }
        _text.DrawCentered(label, P(360f, 1150f), 40f * _s, true, color);

        var bar = R(100f, 1190f, 520f, 24f);
        Raylib.DrawRectangleRounded(bar, 1f, 8, new Color(0, 0, 0, 140));
        float p = ad.Progress;
        if (p > 0.001f)
        {
            // The fill sits 3 units inside the bar, so its full length is 514 and its height 18.
            // It is never narrower than it is high, which keeps the rounded ends whole: at p =
            // 0.01 the length would be 5.14, so 18 is used.
            var fill = new Rectangle(bar.X + 3f * _s, bar.Y + 3f * _s, MathF.Max(bar.Height - 6f * _s, (bar.Width - 6f * _s) * p), bar.Height - 6f * _s);
            Raylib.DrawRectangleRounded(fill, 1f, 8, ad.RewardGranted || ad.Kind == HouseAdKind.Rewarded ? Hex(0xFFC23A) : Hex(0x5AB0FF));
        }
    }

    private void DrawClose(IFullScreenAdView ad)
    {
        // Places the button from HouseAdOverlay.CloseButtonReference with the same origin and
        // scale as the card. Only the width sets the circle's radius.
        var r = new System.Drawing.RectangleF(_x + HouseAdOverlay.CloseButtonReference.X * _s, _y + HouseAdOverlay.CloseButtonReference.Y * _s,
            HouseAdOverlay.CloseButtonReference.Width * _s, HouseAdOverlay.CloseButtonReference.Height * _s);
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float rad = r.Width * 0.5f;
        bool pressed = ad.ClosePressed;
        // Greyed while it cannot close the ad, including the ad's first moments when presses are ignored.
        bool live = ad.CanClose && ad.TakesPresses;
        var face = !live ? Hex(0x6A6E7A) : pressed ? Hex(0xB8BCC8) : Color.White;
        var ink = !live ? Hex(0x9A9EAA) : Hex(0x2A2238);
        // A held button loses its shadow, sinks 3 units and shrinks to 94 percent. This happens
        // while it is greyed too, because the press state is tested apart from live.
        if (!pressed)
        {
            Raylib.DrawCircleV(c + new Vector2(0f, 4f * _s), rad, new Color(0, 0, 0, 110));
        }
        else
        {
            c += new Vector2(0f, 3f * _s);
            rad *= 0.94f;
        }
        Raylib.DrawCircleV(c, rad, face);
        float arm = rad * 0.42f;
        float thick = MathF.Max(2f, rad * 0.2f);
        Line(c + new Vector2(-arm, -arm), c + new Vector2(arm, arm), thick, ink);
        Line(c + new Vector2(arm, -arm), c + new Vector2(-arm, arm), thick, ink);
    }

    /// <summary>
    /// Takes c in pixels and adds offsets scaled by V. Later shapes cover earlier ones, so the
    /// order of the calls is the depth order: wings, tail, body, feet, head, face.
    /// </summary>
    private void DrawDragon(Vector2 c, float t)
    {
        float k = _s;
        var body = Hex(0x4ACB5A);
        var dark = Hex(0x2A8A3A);
        var belly = Hex(0xFFE08A);
        var wing = Hex(0x3A9A4A);
        // Moves the wing tips up to 40 units each way; the lower, darker triangles follow with 0.6
        // of that, 24 units. One beat takes about 1.6 seconds.
        float flap = MathF.Sin(t * 4f) * 40f;

        // Wings behind the body.
        Tri(c + V(-40f, -30f), c + V(-250f, -170f + flap), c + V(-120f, 60f), wing);
        Tri(c + V(-40f, -30f), c + V(-120f, 60f), c + V(-230f, -40f + flap * 0.6f), dark);
        Tri(c + V(40f, -30f), c + V(120f, 60f), c + V(250f, -170f + flap), wing);
        Tri(c + V(40f, -30f), c + V(230f, -40f + flap * 0.6f), c + V(120f, 60f), dark);
        // Tail curling away at the lower right.
        Line(c + V(60f, 110f), c + V(170f, 150f), 44f * k, dark);
        Line(c + V(170f, 150f), c + V(230f, 100f), 30f * k, dark);
        Tri(c + V(215f, 80f), c + V(262f, 58f), c + V(248f, 115f), Hex(0xFF8A2A));
        // Body and belly.
        Raylib.DrawCircleV(c + V(0f, 60f), 120f * k, dark);
        Raylib.DrawCircleV(c + V(0f, 52f), 112f * k, body);
        Raylib.DrawEllipse((int)(c.X), (int)(c.Y + 80f * k), 64f * k, 78f * k, belly);
        // Feet.
        Raylib.DrawCircleV(c + V(-62f, 160f), 32f * k, dark);
        Raylib.DrawCircleV(c + V(62f, 160f), 32f * k, dark);
        // Head with horns, snout and eyes.
        Tri(c + V(-70f, -130f), c + V(-120f, -250f), c + V(-30f, -160f), Hex(0xFFE8B0));
        Tri(c + V(70f, -130f), c + V(30f, -160f), c + V(120f, -250f), Hex(0xFFE8B0));
        Raylib.DrawCircleV(c + V(0f, -110f), 92f * k, dark);
        Raylib.DrawCircleV(c + V(0f, -116f), 86f * k, body);
        Raylib.DrawEllipse((int)c.X, (int)(c.Y - 70f * k), 62f * k, 40f * k, Hex(0x7ADB7A));
        Raylib.DrawCircleV(c + V(-22f, -76f), 7f * k, dark);
        Raylib.DrawCircleV(c + V(22f, -76f), 7f * k, dark);
        // Runs for -1 and 1, the left and right eye. The pupils are mirrored, 4 units outwards,
        // but the highlight is 4 units left of the pupil in both eyes, so the light seems to come
        // from one side.
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = c + V(side * 38f, -136f);
            Raylib.DrawCircleV(eye, 24f * k, Color.White);
            Raylib.DrawCircleV(eye + V(side * 4f, 2f), 13f * k, Hex(0x2A2238));
            Raylib.DrawCircleV(eye + V(side * 4f - 4f, -4f), 5f * k, Color.White);
        }
        // A smile and a puff of fire.
        Line(c + V(-26f, -52f), c + V(26f, -52f), 6f * k, dark);
        // Maps the sine to 0 to 1, so the two circles swell from 18 to 26 and from 12 to 18 units.
        float puff = 0.5f + 0.5f * MathF.Sin(t * 6f);
        Raylib.DrawCircleV(c + V(130f, -60f), (18f + puff * 8f) * k, new Color(255, 140, 40, 200));
        Raylib.DrawCircleV(c + V(168f, -76f), (12f + puff * 6f) * k, new Color(255, 200, 60, 180));
    }

    /// <summary>
    /// Takes its centre and size in reference units. The lip has the face's size but lies 10 units
    /// lower and is drawn first, so only its lower edge shows; a translucent gloss strip goes on
    /// top.
    /// </summary>
    private void RoundedBox(float cx, float cy, float w, float h, Color lip, Color face)
    {
        var lipRect = R(cx - w * 0.5f, cy - h * 0.5f + 10f, w, h);
        Raylib.DrawRectangleRounded(lipRect, 0.45f, 10, lip);
        Raylib.DrawRectangleRounded(R(cx - w * 0.5f, cy - h * 0.5f, w, h), 0.45f, 10, face);
        Raylib.DrawRectangleRounded(R(cx - w * 0.5f + 12f, cy - h * 0.5f + 6f, w - 24f, h * 0.38f), 0.6f, 10, new Color(255, 255, 255, 60));
    }

    /// <summary>
    /// Maps a reference point to pixels. With _x = 100 and _s = 0.5, x = 360 becomes 280.
    /// </summary>
    private Vector2 P(float x, float y) => new(_x + x * _s, _y + y * _s);

    /// <summary>
    /// Scales an offset without adding the origin. It is meant to be added to a point from P; using
    /// P for both would count the origin twice.
    /// </summary>
    private Vector2 V(float x, float y) => new(x * _s, y * _s);

    private Rectangle R(float x, float y, float w, float h) => new(_x + x * _s, _y + y * _s, w * _s, h * _s);

    // Either winding: raylib drops triangles given clockwise.
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Just one of the two windings is drawn, so a translucent colour is not blended twice.
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col);
    }

    private static void Line(Vector2 a, Vector2 b, float w, Color col)
    {
        // The circles round off the ends and lengthen the stroke by w / 2 at each one. They
        // overlap the line, so a translucent colour would look denser there.
        Raylib.DrawLineEx(a, b, w, col);
        Raylib.DrawCircleV(a, w * 0.5f, col);
        Raylib.DrawCircleV(b, w * 0.5f, col);
    }
}
