using System.Numerics;
using Engine.Effects;

namespace Desktop.Rendering;

/// <summary>One unit as the renderer sees it this frame.</summary>
internal struct UnitView
{
    public UnitKind Kind;
    public int Level;
    public bool IsAlly;
    public PoseKind State;
    public float NormalizedTime;
    public float HitTime;
    /// <summary>The unit object's local-to-world matrix (engine convention).</summary>
    public Matrix4x4 World;
    public int Id;
}

internal struct TileView
{
    public Vector3 Position;
    public bool IsAlly;
    /// <summary>Deck slot 1 … 15 (row-major), for the checker pattern.</summary>
    public int Slot;
}

internal struct BulletView
{
    public Vector3 Position;
    public Vector3 Direction;
    public int Level;
}

/// <summary>Everything the field pass draws, gathered from the scene at the start of the frame into reused lists.</summary>
internal sealed class FieldFrame
{
    public readonly List<UnitView> Units = new(128);
    public readonly List<TileView> Tiles = new(32);
    public readonly List<BulletView> Bullets = new(256);
    public readonly List<ParticleSystem> Particles = new(256);
    /// <summary>Ground points of the units the dragged unit could merge with.</summary>
    public readonly List<Vector3> MergePartners = new(16);
    /// <summary>0-based theme index, or −1 when no theme object is active.</summary>
    public int Theme;
    public bool CursorGreen;
    public bool CursorRed;
    public Vector3 CursorGreenPos;
    public Vector3 CursorRedPos;
    public bool GoldDragon;
    public Matrix4x4 GoldDragonWorld;
    public bool HasField;

    public void Clear()
    {
        Units.Clear();
        Tiles.Clear();
        Bullets.Clear();
        Particles.Clear();
        MergePartners.Clear();
        Theme = 0;
        CursorGreen = false;
        CursorRed = false;
        GoldDragon = false;
        HasField = false;
    }
}
