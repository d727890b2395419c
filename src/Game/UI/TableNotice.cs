using System.Numerics;
using Engine;
using Engine.UI;

namespace Orvel28;

/// <summary>
/// A short notice at the top of the screen for a designer playing their own tables: "Tables reloaded", or the first
/// fault of a table file that was not taken. It hides itself after a few seconds.
/// </summary>
public sealed class TableNotice : Component
{
    public const float ShowSeconds = 4f;

    public Text? TxtNotice;
    private float _left;

    /// <summary>The notice object under <paramref name="root"/>, hidden until there is something to say.</summary>
    public static TableNotice Build(RectTransform root)
    {
        var panel = Ui.Image("TableNotice", root, new Vector2(1000f, 120f), Color.FromBytes(20, 24, 32, 230));
        panel.CornerRadius = 18f;
        panel.RectTransform.AnchoredPosition = new Vector2(0f, 440f);
        panel.RaycastTarget = false;
        var notice = panel.GameObject.AddComponent<TableNotice>();
        var txt = Ui.Text("Text", panel.Transform, new Vector2(960f, 104f), "", 30f, Color.White);
        txt.BestFit = true;
        txt.RaycastTarget = false;
        notice.TxtNotice = txt;
        panel.GameObject.SetActive(false);
        return notice;
    }

    /// <summary>Show <paramref name="text"/> for <see cref="ShowSeconds"/>.</summary>
    public void Show(string text)
    {
        if (TxtNotice != null)
        {
            TxtNotice.Content = text;
        }
        _left = ShowSeconds;
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
    }

    public string Content => TxtNotice?.Content ?? "";

    protected override void OnUpdate()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            GameObject.SetActive(false);
        }
    }
}
