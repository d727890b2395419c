namespace Engine.UI;

/// <summary>Where text sits in its rect.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text in its rect. The renderer lays the glyphs out with its font (the engine knows no font metrics),
/// so the mesh of a text is empty and the renderer reads these properties instead.
/// </summary>
public class Text : Graphic
{
    private string _content = "";

    public Text()
    {
        RaycastTarget = false;
    }

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Height of a line in reference units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Break lines at word boundaries to stay inside the rect's width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrink the font (never grow it) so the text fits the rect.</summary>
    public bool BestFit { get; set; }

    /// <summary>Read simple colour and bold tags ("&lt;color=#RRGGBB&gt;", "&lt;b&gt;") in the content.</summary>
    public bool RichText { get; set; }

    protected override void PopulateMesh(UiMesh mesh, Rect rect)
    {
    }
}
