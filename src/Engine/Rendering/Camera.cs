using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>
/// A view of the scene: perspective (vertical <see cref="FieldOfView"/>) or orthographic (<see cref="OrthographicSize"/>),
/// with the aspect of the scene's screen.
/// </summary>
/// <remarks>
/// Conventions, shared with the desktop renderer: System.Numerics row vectors, clip = world * <see cref="ViewMatrix"/> *
/// <see cref="ProjectionMatrix"/>. View space is left-handed: the camera looks along +z (its transform's forward),
/// +x is right and +y is up on screen. Clip depth maps the near plane to NDC z −1 and the far plane to +1, w = view depth.
/// Because view space is left-handed, a renderer on a right-handed API sees triangle winding reversed.
/// Screen points are pixels from the top-left corner, y down; their z is the depth along the camera's forward.
/// </remarks>
public sealed class Camera : Component
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    // The scene's enabled cameras, in the order they were enabled.
    private sealed class EnabledSet
    {
        public readonly List<Camera> List = new();
    }

    private float _fieldOfView = 60f;
    private float _nearClip = 0.3f;
    private float _farClip = 1000f;
    private bool _orthographic;
    private float _orthographicSize = 5f;
    private float _depth;
    private int _cullingMask = ~0;
    private Color _backgroundColor = new(0f, 0f, 0f, 1f);
    private bool _clearBackground = true;

    /// <summary>The enabled main camera (tagged "MainCamera") of the active scene, or null.</summary>
    public static Camera? Main => Scene.Active is { } scene ? MainIn(scene) : null;

    /// <summary>The enabled main camera (tagged "MainCamera") of <paramref name="scene"/>, or null.</summary>
    public static Camera? MainIn(Scene scene)
    {
        var all = scene.Local<EnabledSet>().List;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.GameObject.CompareTag(MainCameraTag))
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Every enabled camera on an active object, in the order they were enabled. The renderer sorts by <see cref="Depth"/>.</summary>
    public static IReadOnlyList<Camera> AllEnabled => Scene.Active is { } scene ? AllEnabledIn(scene) : Array.Empty<Camera>();

    /// <summary>Every enabled camera of <paramref name="scene"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllEnabledIn(Scene scene) => scene.Local<EnabledSet>().List;

    /// <summary>Vertical field of view in degrees (perspective only), kept within (0, 179].</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.01f, 179f);
    }

    public float NearClip
    {
        get => _nearClip;
        set => _nearClip = value;
    }

    public float FarClip
    {
        get => _farClip;
        set => _farClip = value;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => _orthographic = value;
    }

    /// <summary>Half the view's height in world units (orthographic only).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>Draw order: lower depth draws first.</summary>
    public float Depth
    {
        get => _depth;
        set => _depth = value;
    }

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int CullingMask
    {
        get => _cullingMask;
        set => _cullingMask = value;
    }

    /// <summary>Colour the view is cleared to when <see cref="ClearBackground"/> is set.</summary>
    public Color BackgroundColor
    {
        get => _backgroundColor;
        set => _backgroundColor = value;
    }

    /// <summary>False for an overlay camera that draws on top of the cameras before it.</summary>
    public bool ClearBackground
    {
        get => _clearBackground;
        set => _clearBackground = value;
    }

    private ScreenInfo ScreenInfo => (GameObject.Scene ?? Scene.Active)?.Screen ?? s_defaultScreen;
    private static readonly ScreenInfo s_defaultScreen = new();

    public int PixelWidth => Math.Max(1, ScreenInfo.Width);
    public int PixelHeight => Math.Max(1, ScreenInfo.Height);

    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    // The view and projection as last computed, kept while what they are made of stays the same: every overhead
    // display projects through them each frame.
    private Matrix4x4 _view;
    private uint _viewVersion;
    private bool _viewKnown;
    private Matrix4x4 _projection;
    private bool _projectionKnown;
    private float _pFov, _pNear, _pFar, _pSize;
    private bool _pOrtho;
    private int _pWidth, _pHeight;
    private float _tanHalfFov = float.NaN;
    private float _tanOf = float.NaN;

    /// <summary>World to view space: the inverse of the camera's position and rotation (its scale is ignored).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            uint version = t.Version;
            if (!_viewKnown || version != _viewVersion)
            {
                _view = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.Rotation));
                _viewVersion = version;
                _viewKnown = true;
            }
            return _view;
        }
    }

    /// <summary>View to clip space (see the class remarks for the depth and handedness conventions).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            int width = PixelWidth;
            int height = PixelHeight;
            if (!_projectionKnown || _pFov != _fieldOfView || _pNear != _nearClip || _pFar != _farClip || _pOrtho != _orthographic
                || _pSize != _orthographicSize || _pWidth != width || _pHeight != height)
            {
                _projection = ComputeProjection();
                (_pFov, _pNear, _pFar, _pOrtho, _pSize, _pWidth, _pHeight) = (_fieldOfView, _nearClip, _farClip, _orthographic, _orthographicSize, width, height);
                _projectionKnown = true;
            }
            return _projection;
        }
    }

    private float TanHalfFov
    {
        get
        {
            if (_tanOf != _fieldOfView)
            {
                _tanHalfFov = MathF.Tan(_fieldOfView * MathUtil.Deg2Rad * 0.5f);
                _tanOf = _fieldOfView;
            }
            return _tanHalfFov;
        }
    }

    private Matrix4x4 ComputeProjection()
    {
        {
            float n = _nearClip;
            float f = _farClip;
            float range = f - n;
            if (_orthographic)
            {
                return new Matrix4x4(
                    1f / (_orthographicSize * Aspect), 0f, 0f, 0f,
                    0f, 1f / _orthographicSize, 0f, 0f,
                    0f, 0f, 2f / range, 0f,
                    0f, 0f, -(f + n) / range, 1f);
            }
            float sy = 1f / TanHalfFov;
            return new Matrix4x4(
                sy / Aspect, 0f, 0f, 0f,
                0f, sy, 0f, 0f,
                0f, 0f, (f + n) / range, 1f,
                0f, 0f, -2f * f * n / range, 0f);
        }
    }

    /// <summary>Pixels (from the top-left, y down) of a world point, with z the depth along the camera's forward (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 view = Vector3.Transform(world, ViewMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float ndcX = clip.X / w;
        float ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, view.Z);
    }

    /// <summary>The world point at screen pixels (x, y) and depth z along the camera's forward; inverse of <see cref="WorldToScreenPoint"/>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 view = ScreenToView(screen.X, screen.Y, screen.Z);
        return Transform.Position + Vector3.Transform(view, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a screen point, in world space.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 onNear = ScreenToWorldPoint(new Vector3(screen, _nearClip));
        if (_orthographic)
        {
            return new Ray(onNear, Transform.Forward);
        }
        return new Ray(onNear, onNear - Transform.Position);
    }

    private Vector3 ScreenToView(float x, float y, float depth)
    {
        float ndcX = x / PixelWidth * 2f - 1f;
        float ndcY = 1f - y / PixelHeight * 2f;
        float halfH = _orthographic ? _orthographicSize : depth * TanHalfFov;
        return new Vector3(ndcX * halfH * Aspect, ndcY * halfH, depth);
    }

    protected internal override void OnEnable() => GameObject.Scene?.Local<EnabledSet>().List.Add(this);

    protected internal override void OnDisable() => GameObject.Scene?.Local<EnabledSet>().List.Remove(this);
}
