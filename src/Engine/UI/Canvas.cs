using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The root of an interface: lays its children out in canvas units of a design resolution
/// fitted into the screen (or its camera's viewport) with its aspect ratio kept, draws them in
/// child order and takes part in pointer routing. A 16:9 design made at 1280x720 fills
/// 1920x1080 at scale 1.5; in a window of another shape it is centred with bars beside or
/// above it, which children marked with <see cref="WindowFill"/> (a background) cover.
/// </summary>
public sealed class Canvas : Component, ILayoutRoot, IDrawPassParticipant
{
    private int _sortOrder;
    private int _version = 1;
    private Rect _rect;
    private Rect _viewport;
    private Rect _window;
    private Rect _windowRect;
    private float _scale = 1;
    private (Vector2 Screen, Rect Viewport, float W, float H) _inputs;

    /// <summary>Width of the design resolution, in canvas units.</summary>
    public float ReferenceWidth { get; set; } = 1280;

    /// <summary>Height of the design resolution, in canvas units.</summary>
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>The camera whose viewport the canvas fills; null fills the screen.</summary>
    public ViewCamera? Camera { get; set; }

    /// <summary>Canvases with a higher sort order draw later (on top) and get the pointer first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
            {
                return;
            }

            _sortOrder = value;
            if (HasOwner)
            {
                SceneObject.World.DrawOrderChanged(this);
            }
        }
    }

    /// <inheritdoc />
    public int DrawOrder => _sortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelScale
    {
        get
        {
            Refresh();
            return _scale;
        }
    }

    /// <summary>The screen rectangle the design fills, in pixels (inside the letterbox bars).</summary>
    public Rect PixelViewport
    {
        get
        {
            Refresh();
            return _viewport;
        }
    }

    /// <summary>The whole screen rectangle the canvas draws on, bars included, in pixels.</summary>
    public Rect PixelWindow
    {
        get
        {
            Refresh();
            return _window;
        }
    }

    /// <summary>The whole window (bars included) in canvas units: the rectangle <see cref="WindowFill"/> children lay out in.</summary>
    public Rect WindowRect
    {
        get
        {
            Refresh();
            return _windowRect;
        }
    }

    /// <inheritdoc />
    public Rect LayoutRect
    {
        get
        {
            Refresh();
            return _rect;
        }
    }

    /// <inheritdoc />
    public int LayoutVersion
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    /// <inheritdoc />
    public Rect LayoutRectFor(SceneObject child) => FillsWindow(child) ? WindowRect : LayoutRect;

    /// <summary>Canvas units to screen pixels.</summary>
    public Matrix3x2 ToScreen
    {
        get
        {
            Refresh();
            return Matrix3x2.CreateScale(_scale) * Matrix3x2.CreateTranslation(_viewport.X, _viewport.Y);
        }
    }

    /// <inheritdoc />
    public void Draw(IDrawSurface surface)
    {
        var m = ToScreen;
        var screen = new Rect(0, 0, surface.Width, surface.Height);
        var clip = screen.Intersect(_viewport);
        var windowClip = screen.Intersect(_window);
        var root = SceneObject;

        // Glyphs are rasterised first so each atlas page is uploaded once, then everything draws.
        for (var i = 0; i < root.Children.Count; i++)
        {
            var child = root.Children[i];
            Visit(child, surface, m, FillsWindow(child) ? windowClip : clip, prepare: true);
        }

        GlyphCache.Flush();
        for (var i = 0; i < root.Children.Count; i++)
        {
            var child = root.Children[i];
            var c = FillsWindow(child) ? windowClip : clip;
            surface.PushClip(c);
            Visit(child, surface, m, c, prepare: false);
            surface.PopClip();
        }
    }

    /// <summary>The topmost interactable object under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var m = ToScreen;
        if (!_window.Contains(screen))
        {
            return null;
        }

        var inDesign = _viewport.Contains(screen);
        var root = SceneObject;
        for (var i = root.Children.Count - 1; i >= 0; i--)
        {
            if (!inDesign && !FillsWindow(root.Children[i]))
            {
                continue;
            }

            var hit = Hit(root.Children[i], screen, m);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        TextPainter.InstallImmediateTextIfUnset();
        PointerDispatcher.ForCurrentHost().Register(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => PointerDispatcher.ForCurrentHost().Unregister(this);

    /// <summary>Lays every child out again (a child started or stopped filling the window).</summary>
    internal void InvalidateLayout() => _version++;

    private static bool FillsWindow(SceneObject child)
    {
        var fill = child.GetComponent<WindowFill>();
        return fill != null && fill.IsActiveAndEnabled;
    }

    private void Refresh()
    {
        var world = EngineHost.Require().World;
        var screen = world.ScreenSize;
        var vp = Camera != null && Camera.IsAlive ? Camera.PixelViewport : new Rect(0, 0, screen.X, screen.Y);
        var inputs = (screen, vp, ReferenceWidth, ReferenceHeight);
        if (inputs == _inputs && _version > 1)
        {
            return;
        }

        _inputs = inputs;
        var rw = float.IsFinite(ReferenceWidth) && ReferenceWidth > 0 ? ReferenceWidth : 1280;
        var rh = float.IsFinite(ReferenceHeight) && ReferenceHeight > 0 ? ReferenceHeight : 720;

        // The whole design shows: the smaller of the two scales wins, the rest is bars.
        var w = MathF.Max(1, vp.Width);
        var h = MathF.Max(1, vp.Height);
        _scale = Math.Clamp(MathF.Min(w / rw, h / rh), 0.01f, 100);
        var dw = rw * _scale;
        var dh = rh * _scale;
        _viewport = new Rect(vp.X + ((vp.Width - dw) / 2), vp.Y + ((vp.Height - dh) / 2), dw, dh);
        _window = vp;
        _rect = new Rect(0, 0, rw, rh);
        _windowRect = new Rect((vp.X - _viewport.X) / _scale, (vp.Y - _viewport.Y) / _scale, vp.Width / _scale, vp.Height / _scale);
        _version++;
    }

    private void Visit(SceneObject node, IDrawSurface surface, in Matrix3x2 parent, Rect clip, bool prepare)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.GetComponent<Canvas>() != null)
        {
            return;
        }

        var m = UiTree.LocalMatrix(node) * parent;
        var rect = node.LayoutRect;
        var ctx = new UiDrawContext(surface, m, clip, this);
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Visual v && v.IsActiveAndEnabled)
            {
                try
                {
                    if (prepare)
                    {
                        v.PrepareVisual(ctx, rect);
                    }
                    else if (UiTree.Overlaps(ctx.ToScreenBounds(rect), clip) || v.DrawsOutsideRect)
                    {
                        v.DrawVisual(ctx, rect);
                    }
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"{v.GetType().Name} draw failed on '{node.Path}'", ex);
                }
            }
        }

        var children = node.Children;
        if (children.Count == 0)
        {
            return;
        }

        var clipped = UiTree.IsClipper(node);
        var childClip = clip;
        if (clipped)
        {
            childClip = clip.Intersect(UiTree.Bounds(rect, m));
            if (childClip.Width <= 0 || childClip.Height <= 0)
            {
                return;
            }

            if (!prepare)
            {
                surface.PushClip(childClip);
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], surface, m, childClip, prepare);
        }

        if (clipped && !prepare)
        {
            surface.PopClip();
        }
    }

    private SceneObject? Hit(SceneObject node, Vector2 screen, in Matrix3x2 parent)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.GetComponent<Canvas>() != null)
        {
            return null;
        }

        var m = UiTree.LocalMatrix(node) * parent;
        var rect = node.LayoutRect;
        var inside = Matrix3x2.Invert(m, out var inv) && rect.Contains(Vector2.Transform(screen, inv));
        var children = node.Children;
        if (children.Count > 0 && (inside || !UiTree.IsClipper(node)))
        {
            for (var i = children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(children[i], screen, m);
                if (hit != null)
                {
                    return hit;
                }
            }
        }

        if (!inside || !CatchesPointer(node) || !PointerDispatcher.IsInteractable(node))
        {
            return null;
        }

        return node;
    }

    private static bool CatchesPointer(SceneObject node)
    {
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerTarget { CatchesPointer: true } && comps[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
