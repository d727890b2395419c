#:package Raylib-cs
// Paints the game's icon into src/Desktop/Assets (icon.png, 256 x 256). Run from the repository root:
//   dotnet run tools/icon/make-icon.cs
using System.Numerics;
using Raylib_cs;

const int S = 256;
var img = Raylib.GenImageColor(S, S, new Color(0, 0, 0, 0));
Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

// Rounded tile: a night-blue card with a lighter top.
RoundedRect(ref img, 8, 8, S - 16, S - 16, 48, Hex(0x1B2A5C));
RoundedRect(ref img, 8, 8, S - 16, (S - 16) / 2, 48, Hex(0x26407E));
Raylib.ImageDrawRectangle(ref img, 8, 60, S - 16, 68, Hex(0x26407E));
// Gold coin behind the head.
Raylib.ImageDrawCircle(ref img, 150, 112, 78, Hex(0xB8741A));
Raylib.ImageDrawCircle(ref img, 150, 106, 76, Hex(0xFFB82A));
Raylib.ImageDrawCircle(ref img, 150, 106, 60, Hex(0xFFD84A));
// Dragon head in profile, facing left: skull, snout, jaw, horns.
var body = Hex(0xD9342B);
var dark = Hex(0x8E1C18);
Tri(ref img, new(150, 70), new(60, 128), new(178, 150), body);       // skull to snout
Tri(ref img, new(60, 128), new(70, 150), new(178, 150), body);       // upper jaw
Tri(ref img, new(84, 160), new(180, 150), new(170, 196), dark);      // lower jaw
Tri(ref img, new(150, 70), new(214, 40), new(176, 110), dark);       // back horn
Tri(ref img, new(130, 82), new(168, 30), new(156, 96), body);        // front horn
Tri(ref img, new(178, 150), new(150, 70), new(222, 196), body);      // neck
Tri(ref img, new(178, 150), new(222, 196), new(160, 226), dark);
Raylib.ImageDrawCircle(ref img, 128, 108, 13, Hex(0xFFF3A0));        // eye
Raylib.ImageDrawCircle(ref img, 124, 108, 6, Hex(0x2A1A10));
Tri(ref img, new(74, 150), new(82, 150), new(78, 162), Hex(0xFFFFFF)); // teeth
Tri(ref img, new(96, 152), new(104, 152), new(100, 164), Hex(0xFFFFFF));
Raylib.ImageDrawCircle(ref img, 72, 134, 4, dark);                   // nostril

Directory.CreateDirectory("src/Desktop/Assets");
Raylib.ExportImage(img, "src/Desktop/Assets/icon.png");
Raylib.UnloadImage(img);

static void Tri(ref Image img, Vector2 a, Vector2 b, Vector2 c, Color col)
{
    // Either winding.
    if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0)
    {
        (b, c) = (c, b);
    }
    Raylib.ImageDrawTriangle(ref img, a, b, c, col);
    Raylib.ImageDrawTriangle(ref img, a, c, b, col);
}

static void RoundedRect(ref Image img, int x, int y, int w, int h, int r, Color col)
{
    Raylib.ImageDrawRectangle(ref img, x + r, y, w - 2 * r, h, col);
    Raylib.ImageDrawRectangle(ref img, x, y + r, w, h - 2 * r, col);
    Raylib.ImageDrawCircle(ref img, x + r, y + r, r, col);
    Raylib.ImageDrawCircle(ref img, x + w - r - 1, y + r, r, col);
    Raylib.ImageDrawCircle(ref img, x + r, y + h - r - 1, r, col);
    Raylib.ImageDrawCircle(ref img, x + w - r - 1, y + h - r - 1, r, col);
}
