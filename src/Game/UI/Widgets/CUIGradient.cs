using Engine;
using Engine.UI;

namespace OrvelLab;

/// <summary>Recolours the vertices of the graphic on this object with a gradient laid across it at an angle.</summary>
public class CUIGradient : Component, IMeshModifier
{
    /// <summary>Colour by position 0 (left at angle 0) … 1 (right).</summary>
    public Gradient gradient = new();

    /// <summary>Direction of the gradient in degrees; 0 runs from the left edge to the right edge.</summary>
    public float angle;

    public void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        int count = mesh.VertexCount;
        if (count == 0)
        {
            return;
        }
        var bounds = mesh.Bounds();
        float xMin = bounds.XMin;
        float width = bounds.Width;
        float height = bounds.Height;
        float rad = angle * 0.017453292f;
        // A flat mesh has no height to stretch by: treat the ratio as 0 rather than dividing by zero.
        float ratio = height > 0f ? width / height : 0f;
        float invWidth = width > 0f ? 1f / width : 0f;
        float c = MathF.Cos(rad);
        float s = MathF.Sin(rad);
        float stretch = MathF.Abs(c) + s * ratio;
        for (int i = 0; i < count; i++)
        {
            var v = mesh.GetVertex(i);
            float x = v.Position.X;
            float y = v.Position.Y;
            float rotatedX = (x * c - y * s) * stretch;
            float t = (rotatedX - xMin) * invWidth;
            var col = gradient.Evaluate(t);
            v.Color = Color.FromBytes(col.R8, col.G8, col.B8, col.A8);
            mesh.SetVertex(i, v);
        }
    }
}
