using System.Numerics;

namespace Engine.Physics;

/// <summary>Receives trigger reports for a trigger collider on the same object.</summary>
public interface ITriggerReceiver
{
    /// <summary>Once per physics step for each enabled collider that overlaps the trigger.</summary>
    void OnTriggerStay(Collider other);

    /// <summary>When an overlap reported before has ended, or the other collider was disabled, deactivated or destroyed.</summary>
    void OnTriggerExit(Collider other);
}

/// <summary>
/// A collision shape on an object. Enabled colliders on active objects take part in raycasts (unless they are
/// triggers) and in trigger reports; disabled ones are invisible to both.
/// </summary>
/// <remarks>Shapes follow the object's transform at every query: there is no separate body to synchronise.</remarks>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private int _triggerLayers = ~0;

    // Runtime bookkeeping of the physics world; a copied template starts without it.
    [NonCloned] internal PhysicsWorld? World;
    [NonCloned] internal List<Collider>? Overlaps;
    [NonCloned] internal List<Collider>? OverlapsNext;
    [NonCloned] internal int StepIndex;
    // The trigger receivers among the first ReceiversScanned components of the object, in component order.
    [NonCloned] internal Component[]? Receivers;
    [NonCloned] internal int ReceiversScanned;

    // The world shape as last computed, and the transform's change count it was computed at.
    [NonCloned] private WorldShape _shape;
    [NonCloned] private uint _shapeVersion;
    [NonCloned] private bool _shapeKnown;

    /// <summary>A trigger reports overlaps to its object's <see cref="ITriggerReceiver"/>s and is never hit by rays.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>
    /// The layers (a mask of layer bits; every layer by default) whose colliders a trigger meets. Colliders on other
    /// layers never overlap it and are never reported to it, so the scenery costs a trigger nothing.
    /// </summary>
    public int TriggerLayers
    {
        get => _triggerLayers;
        set => _triggerLayers = value;
    }

    /// <summary>Offset of the shape's centre from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public Bounds Bounds => Shape.Bounds;

    /// <summary>The shape in world space, computed again only when the transform (or a parent) or the shape changed.</summary>
    internal WorldShape Shape
    {
        get
        {
            uint version = Transform.Version;
            if (!_shapeKnown || _shapeVersion != version)
            {
                _shape = ComputeShape();
                _shapeVersion = version;
                _shapeKnown = true;
            }
            return _shape;
        }
    }

    /// <summary>A size of the shape changed: compute it again at the next query.</summary>
    private protected void ShapeChanged() => _shapeKnown = false;

    /// <summary>True while the collider is registered with the physics world (enabled on an active object).</summary>
    public bool IsInWorld => World != null;

    /// <summary>The point on or in the collider nearest to <paramref name="worldPoint"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint) => Shape.ClosestPoint(worldPoint);

    /// <summary>Ray test against this collider alone, whatever its layer, trigger flag or enabled state.</summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        if (Shape.Raycast(ray, out float t) && t <= maxDistance)
        {
            hit = new RaycastHit(this, ray.GetPoint(t), t);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>World centre of the shape.</summary>
    public Vector3 WorldCenter => WorldCenterOf(Transform);

    internal abstract WorldShape ComputeShape(bool withBounds = true);

    /// <summary>World position of the local centre offset; skips the matrix chain in the common case of no offset.</summary>
    private protected Vector3 WorldCenterOf(Transform t) => _center == Vector3.Zero ? t.Position : t.TransformPoint(_center);

    protected internal override void OnEnable()
    {
        var scene = GameObject.Scene;
        if (scene != null)
        {
            PhysicsWorld.Get(scene).Register(this);
        }
    }

    protected internal override void OnDisable()
    {
        World?.Unregister(this);
    }

    protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(bool withBounds = true)
    {
        var t = Transform;
        return WorldShape.Box(WorldCenterOf(t), t.Rotation, _size * t.LossyScale * 0.5f, withBounds);
    }
}

/// <summary>A sphere; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(bool withBounds = true)
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        return WorldShape.Sphere(WorldCenterOf(t), _radius * MaxAbs(s.X, MaxAbs(s.Y, s.Z)));
    }
}

/// <summary>
/// A capsule standing along the object's local Y axis: <see cref="Height"/> from end to end, including the two
/// half-sphere caps of <see cref="Radius"/>. A height below twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape(bool withBounds = true)
    {
        var t = Transform;
        Vector3 s = t.LossyScale;
        float radius = _radius * MaxAbs(s.X, s.Z);
        float halfCore = MathF.Max(0f, _height * MathF.Abs(s.Y) * 0.5f - radius);
        Vector3 c = WorldCenterOf(t);
        Vector3 axis = t.Up * halfCore;
        return WorldShape.Capsule(c - axis, c + axis, radius);
    }
}
