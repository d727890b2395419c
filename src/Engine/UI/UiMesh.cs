using System.Numerics;

namespace Engine.UI;

/// <summary>One vertex of an interface mesh: position in the graphic's local space (reference units), colour and texture coordinate.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// The triangles a graphic is drawn with, in its local space. Built by the graphic, then changed by the
/// <see cref="IMeshModifier"/> components of its object in component order. Lists are reused between builds.
/// </summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public int IndexCount => _indices.Count;

    /// <summary>Vertices in build order. Do not keep across frames.</summary>
    public IReadOnlyList<UiVertex> Vertices => _vertices;

    /// <summary>Triangle list: three indices into <see cref="Vertices"/> per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, in UiVertex vertex) => _vertices[index] = vertex;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public int AddVertex(in UiVertex vertex)
    {
        _vertices.Add(vertex);
        return _vertices.Count - 1;
    }

    public void AddVertex(Vector3 position, Color color, Vector2 uv) => _vertices.Add(new UiVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>An axis-aligned quad: lower-left, upper-left, upper-right, lower-right, two triangles.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        int i = _vertices.Count;
        _vertices.Add(new UiVertex(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y)));
        _vertices.Add(new UiVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _vertices.Add(new UiVertex(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y)));
        _vertices.Add(new UiVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
        _indices.Add(i + 2);
        _indices.Add(i + 3);
        _indices.Add(i);
    }

    /// <summary>The smallest rectangle holding every vertex (zero when empty).</summary>
    public Rect Bounds()
    {
        if (_vertices.Count == 0)
        {
            return default;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _vertices.Count; i++)
        {
            var p = _vertices[i].Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    public void CopyFrom(UiMesh other)
    {
        Clear();
        _vertices.AddRange(other._vertices);
        _indices.AddRange(other._indices);
    }
}

/// <summary>A component that changes the mesh of the graphic on its object each time that mesh is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}

internal static class UiColor
{
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
