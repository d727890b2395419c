using System.Numerics;
using Engine.UI;

namespace OrvelLab;

/// <summary>An image whose quad is sheared: the top edge slides sideways by shearY, the right edge rises by shearX.</summary>
public class CUIShear : Image
{
    private float shearX;
    private float shearY;

    /// <summary>Degrees; tilts the image vertically in proportion to each vertex's horizontal position.</summary>
    public float ShearX
    {
        get => shearX;
        set
        {
            shearX = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Degrees; tilts the image horizontally in proportion to each vertex's vertical position.</summary>
    public float ShearY
    {
        get => shearY;
        set
        {
            shearY = value;
            SetVerticesDirty();
        }
    }

    protected override void PopulateMesh(UiMesh mesh, Rect rect)
    {
        base.PopulateMesh(mesh, rect);
        float height = rect.Height;
        float width = rect.Width;
        if (height <= 0f || width <= 0f)
        {
            return;
        }
        float ty = MathF.Tan(shearY * 0.017453292f);
        float tx = MathF.Tan(shearX * 0.017453292f);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            float dx = Lerp(0f, height * ty, (v.Position.Y - rect.YMin) / height);
            float dy = Lerp(0f, width * tx, (v.Position.X - rect.XMin) / width);
            v.Position += new Vector3(dx, dy, 0f);
            mesh.SetVertex(i, v);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
