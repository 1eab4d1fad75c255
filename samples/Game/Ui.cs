using Engine;
using Engine.Text;
using Engine.UI;

namespace Glyphwell;

/// <summary>Builders for the game's screens, in canvas units of a 1280x720 design measured from the top-left.</summary>
public static class Ui
{
    /// <summary>An empty child placed at a top-left position with a size.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Rect.PlaceTopLeft(x, y, w, h);
        return o;
    }

    /// <summary>A rounded filled rectangle.</summary>
    public static SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius = Palette.Radius)
    {
        var o = Box(parent, name, x, y, w, h);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = radius;
        return o;
    }

    /// <summary>A soft shadow under a card, then the card.</summary>
    public static SceneObject ShadowCard(SceneObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var shadow = Card(parent, name + "Shadow", x + 2, y + 6, w, h, new Color(0, 0, 0, 70), Palette.Radius + 2);
        shadow.GetComponent<Panel>()!.HitTarget = false;
        return Card(parent, name, x, y, w, h, color);
    }

    /// <summary>A label filling a box.</summary>
    public static Label Text(SceneObject parent, string name, string text, float size, Color color, float x, float y, float w, float h, TextAlignment align = TextAlignment.TopLeft)
    {
        var o = Box(parent, name, x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        l.HitTarget = false;
        return l;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> runs on a click.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float x, float y, float w, float h, Color fill, Color textColor, Action onClick, float size = 24)
    {
        var o = Card(parent, name, x, y, w, h, fill);
        var b = o.AddComponent<Button>();
        b.Target = o.GetComponent<Panel>();
        b.AddClickListener(onClick);
        Text(o, "Text", caption, size, textColor, 0, 0, w, h, TextAlignment.Center);
        return b;
    }

    /// <summary>A thin rounded bar filled to a fraction.</summary>
    public static void Bar(SceneObject parent, string name, float x, float y, float w, float fraction, Color fill)
    {
        var track = Card(parent, name, x, y, w, 8, Palette.Track, 4);
        track.GetComponent<Panel>()!.HitTarget = false;
        var f = Math.Clamp(fraction, 0, 1);
        if (f > 0)
        {
            Card(track, "Fill", 0, 0, Math.Max(8, w * f), 8, fill, 4).GetComponent<Panel>()!.HitTarget = false;
        }
    }

    /// <summary>Destroys every child of an object.</summary>
    public static void Clear(SceneObject o)
    {
        foreach (var c in o.Children.ToArray())
        {
            EngineObject.Destroy(c);
        }
    }
}
