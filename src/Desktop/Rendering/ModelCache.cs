using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>A unit model on the GPU: one mesh per part that has geometry.</summary>
internal sealed class UnitModelGpu
{
    public readonly Mesh[] Meshes = new Mesh[(int)UnitPart.Count];
    public readonly bool[] Has = new bool[(int)UnitPart.Count];
    public readonly Matrix4x4[] PivotMatrices = new Matrix4x4[(int)UnitPart.Count];
    public UnitModelData Data = null!;
}

/// <summary>
/// The unit models, each generated and uploaded the first time it is drawn and then shared by all units of its kind,
/// level and side.
/// </summary>
internal sealed class ModelCache : IDisposable
{
    private readonly UnitModelGpu?[] _models = new UnitModelGpu?[2 * UnitPalette.Levels * 2];
    private readonly List<Mesh> _owned = new();
    private UnitModelGpu? _goldDragon;

    /// <summary>The flying gold dragon: a small all-gold dragon of its own.</summary>
    public UnitModelGpu GoldDragon => _goldDragon ??= Upload(GoldDragonModel.Build());

    private static int Index(UnitKind kind, int level, bool isAlly) =>
        ((int)kind * UnitPalette.Levels + (Math.Clamp(level, 1, UnitPalette.Levels) - 1)) * 2 + (isAlly ? 0 : 1);

    public UnitModelGpu Get(UnitKind kind, int level, bool isAlly)
    {
        int i = Index(kind, level, isAlly);
        return _models[i] ??= Upload(UnitModels.Build(kind, Math.Clamp(level, 1, UnitPalette.Levels), isAlly));
    }

    private UnitModelGpu Upload(UnitModelData data)
    {
        var g = new UnitModelGpu { Data = data };
        for (int i = 0; i < (int)UnitPart.Count; i++)
        {
            g.PivotMatrices[i] = Matrix4x4.CreateTranslation(data.Pivots[i]);
            if (data.Parts[i].VertexCount > 0)
            {
                g.Meshes[i] = data.Parts[i].Upload();
                g.Has[i] = true;
                _owned.Add(g.Meshes[i]);
            }
        }
        return g;
    }

    public void Dispose()
    {
        for (int i = 0; i < _owned.Count; i++)
        {
            Raylib.UnloadMesh(_owned[i]);
        }
        _owned.Clear();
    }
}

/// <summary>The gold dragon's own model: the dragon shape in gold with glowing wings.</summary>
internal static class GoldDragonModel
{
    public static UnitModelData Build()
    {
        var d = UnitModels.Build(UnitKind.Dragon, 10, true);
        var gold = RenderMath.Hex(0xFFC83A);
        for (int p = 0; p < d.Parts.Length; p++)
        {
            var colors = d.Parts[p].Colors;
            for (int i = 0; i < colors.Count; i++)
            {
                var c = colors[i];
                // Keep the light and dark of the original, in gold; glowing parts stay glowing.
                float lum = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) / 255f;
                var g = RenderMath.Scale(gold, 0.55f + 0.7f * lum);
                colors[i] = new Color(g.R, g.G, g.B, p == (int)UnitPart.WingLeft || p == (int)UnitPart.WingRight ? (byte)150 : c.A);
            }
        }
        d.Glow = 1f;
        d.GlowColor = RenderMath.Hex(0xFFE070);
        return d;
    }
}
