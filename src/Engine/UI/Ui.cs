using System.Numerics;

namespace Engine.UI;

/// <summary>Short hands for building interface objects in scene code. Under a template parent they make template objects.</summary>
public static class Ui
{
    /// <summary>A new object with a rect transform under <paramref name="parent"/> (centred, 100 x 100).</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 size = default)
    {
        var rt = new RectTransform();
        bool template = parent?.GameObject.IsTemplate ?? Scene.Active == null;
        GameObject go = template
            ? GameObject.CreateTemplate(name, rt)
            : (parent?.GameObject.Scene ?? Scene.Active!).CreateObject(name, null, rt);
        if (parent != null)
        {
            rt.SetParent(parent, false);
        }
        if (size != default)
        {
            rt.SizeDelta = size;
        }
        return go.Transform as RectTransform ?? rt;
    }

    /// <summary>A rect that fills its parent.</summary>
    public static RectTransform Stretched(string name, Transform parent)
    {
        var rt = Rect(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Image(string name, Transform? parent, Vector2 size, Color color, string? sprite = null)
    {
        var img = Rect(name, parent, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    public static Text Text(string name, Transform? parent, Vector2 size, string content, float fontSize = 32f, Color? color = null)
    {
        var txt = Rect(name, parent, size).GameObject.AddComponent<Text>();
        txt.Content = content;
        txt.FontSize = fontSize;
        txt.Color = color ?? Color.White;
        return txt;
    }

    /// <summary>An image with a button on the same object.</summary>
    public static Button Button(string name, Transform? parent, Vector2 size, Color color, Action? onClick = null)
    {
        var img = Image(name, parent, size, color);
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        if (onClick != null)
        {
            button.OnClick.AddListener(onClick);
        }
        return button;
    }
}
