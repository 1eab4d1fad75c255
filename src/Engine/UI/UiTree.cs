using System.Numerics;

namespace Engine.UI;

/// <summary>Transforms and look-ups over the interface tree, shared by drawing and pointer routing.</summary>
public static class UiTree
{
    /// <summary>The local scale and rotation of an object about its pivot, in canvas units (identity when it has none).</summary>
    public static Matrix3x2 LocalMatrix(SceneObject o)
    {
        if (!o.HasRect)
        {
            return Matrix3x2.Identity;
        }

        var layout = o.Rect;
        var scale = layout.Scale;
        var rotation = layout.Rotation;
        if (scale == Vector2.One && rotation == 0)
        {
            return Matrix3x2.Identity;
        }

        var r = o.LayoutRect;
        var pivot = new Vector2(r.X + (r.Width * layout.Pivot.X), r.Y + (r.Height * layout.Pivot.Y));
        return Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * MathF.PI / 180) * Matrix3x2.CreateTranslation(pivot);
    }

    /// <summary>The canvas an object is drawn by (the nearest ancestor with one, itself excluded), or null.</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Canvas units of an object to screen pixels (its own and its ancestors' scale and rotation included); false without a canvas.</summary>
    public static bool TryGetToScreen(SceneObject o, out Matrix3x2 toScreen, out Canvas? canvas)
    {
        var m = Matrix3x2.Identity;
        canvas = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null && !ReferenceEquals(p, o))
            {
                canvas = c;
                toScreen = m * c.ToScreen;
                return true;
            }

            m *= LocalMatrix(p);
        }

        toScreen = Matrix3x2.Identity;
        return false;
    }

    /// <summary>A screen point in an object's canvas units (for sliders and drags); false without a canvas.</summary>
    public static bool TryScreenToCanvas(SceneObject o, Vector2 screen, out Vector2 canvasPoint)
    {
        canvasPoint = screen;
        if (!TryGetToScreen(o, out var m, out _) || !Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }

        canvasPoint = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The rectangle an object lays out in: its parent's (or the canvas's, or the screen).</summary>
    public static Rect ParentRect(SceneObject o)
    {
        var parent = o.Parent;
        if (parent == null)
        {
            var s = EngineHost.Require().World.ScreenSize;
            return new Rect(0, 0, s.X, s.Y);
        }

        foreach (var c in parent.Components)
        {
            if (c is ILayoutRoot root && c.IsAlive)
            {
                return root.LayoutRectFor(o);
            }
        }

        return parent.LayoutRect;
    }

    /// <summary>The screen bounding box of a rectangle under a transform.</summary>
    public static Rect Bounds(Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        if (MathF.Abs(m.M12) < 1e-6f && MathF.Abs(m.M21) < 1e-6f)
        {
            var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            return FromCorners(Vector2.Min(a, b), Vector2.Max(a, b));
        }

        var c1 = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c2 = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var c3 = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        return FromCorners(Vector2.Min(Vector2.Min(a, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(a, c1), Vector2.Max(c2, c3)));
    }

    /// <summary>True when two rectangles overlap.</summary>
    public static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    internal static bool IsClipper(SceneObject o)
    {
        var list = o.Components;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is IClipper { Clips: true } && list[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private static Rect FromCorners(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
