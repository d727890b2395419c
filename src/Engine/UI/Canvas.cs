using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Root of an interface tree: a 720 x 1280 reference rect centred on the interface world origin, scaled so that
/// one world unit is 128 reference units. Canvases draw in ascending <see cref="SortOrder"/> (equal orders in
/// the order they were enabled); a canvas nested in another is drawn as its own root, not as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    // The scene's enabled canvases, in the order they were enabled.
    private sealed class EnabledSet
    {
        public readonly List<Canvas> List = new();
    }

    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Enabled canvases of active objects in the active scene, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> All => Scene.Active is { } scene ? AllIn(scene) : Array.Empty<Canvas>();

    /// <summary>Enabled canvases of active objects in <paramref name="scene"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllIn(Scene scene) => scene.Local<EnabledSet>().List;

    private List<Canvas>? EnabledList => GameObject.Scene?.Local<EnabledSet>().List;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{GameObject.Name}' needs a rect transform.");

    /// <summary>Make a canvas object in the active scene (or a template when none is active).</summary>
    public static Canvas Create(string name, int sortOrder = 0)
    {
        var go = Scene.Active != null ? Scene.Active.CreateObject(name, null, new RectTransform()) : GameObject.CreateTemplate(name, new RectTransform());
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ApplyReferenceLayout();
        return canvas;
    }

    /// <summary>Set the canvas rect to the reference area and the world scale.</summary>
    public void ApplyReferenceLayout()
    {
        var rt = RectTransform;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, UiLayout.ReferenceSize);
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(1f / UiLayout.UnitsPerWorld, 1f / UiLayout.UnitsPerWorld, 1f);
    }

    protected internal override void OnCreate() => ApplyReferenceLayout();

    protected internal override void OnEnable()
    {
        var list = EnabledList;
        if (list != null && !list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected internal override void OnDisable() => EnabledList?.Remove(this);

    protected internal override void OnDestroy() => EnabledList?.Remove(this);

    /// <summary>The canvas whose tree holds <paramref name="t"/> (the nearest one above it), or null.</summary>
    public static Canvas? Of(Transform t) => t.GameObject.GetComponentInParent<Canvas>();
}

/// <summary>
/// The orthographic camera that draws the interface: its view is the reference area as fitted to the window
/// (<see cref="UiLayout"/>). The interface lies on the plane z = 0.
/// </summary>
public sealed class UiCamera : Component
{
    /// <summary>Half the visible reference height in world units (the reference height is 10 units).</summary>
    public float OrthographicSize => UiLayout.ReferenceHeight * 0.5f / UiLayout.UnitsPerWorld;

    /// <summary>A screen pixel (top-left origin, y down; z ignored) as an interface world point on z = 0.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = UiSpace.ScreenToUiWorld(new Vector2(screen.X, screen.Y));
        return new Vector3(w.X, w.Y, 0f);
    }

    /// <summary>An interface world point as a screen pixel (top-left origin, y down), z = 0.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = UiSpace.UiWorldToScreen(new Vector2(world.X, world.Y));
        return new Vector3(p.X, p.Y, 0f);
    }
}
