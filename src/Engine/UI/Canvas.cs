using System.Numerics;
using Engine.Text;

namespace Engine.UI;

/// <summary>
/// The root of an interface: lays its children out in canvas units scaled from a reference
/// resolution to the screen (or its camera's viewport), draws them in child order and takes
/// part in pointer routing. A 16:9 design made at 1280x720 fills 1920x1080 at scale 1.5.
/// </summary>
public sealed class Canvas : Component, ILayoutRoot, IDrawPassParticipant
{
    private int _sortOrder;
    private int _version = 1;
    private Rect _rect;
    private Rect _viewport;
    private float _scale = 1;
    private (Vector2 Screen, Rect Viewport, float W, float H, float Match) _inputs;

    /// <summary>Width of the design resolution, in canvas units.</summary>
    public float ReferenceWidth { get; set; } = 1280;

    /// <summary>Height of the design resolution, in canvas units.</summary>
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>0 scales by width, 1 by height, between blends the two (0.5 keeps a 16:9 design usable in any window shape).</summary>
    public float Match { get; set; } = 0.5f;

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

    /// <summary>The screen rectangle the canvas fills, in pixels.</summary>
    public Rect PixelViewport
    {
        get
        {
            Refresh();
            return _viewport;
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
        var clip = new Rect(0, 0, surface.Width, surface.Height).Intersect(_viewport);
        var root = SceneObject;

        // Glyphs are rasterised first so each atlas page is uploaded once, then everything draws.
        for (var i = 0; i < root.Children.Count; i++)
        {
            Visit(root.Children[i], surface, m, clip, prepare: true);
        }

        GlyphCache.Flush();
        surface.PushClip(clip);
        for (var i = 0; i < root.Children.Count; i++)
        {
            Visit(root.Children[i], surface, m, clip, prepare: false);
        }

        surface.PopClip();
    }

    /// <summary>The topmost interactable object under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        var m = ToScreen;
        if (!_viewport.Contains(screen))
        {
            return null;
        }

        var root = SceneObject;
        for (var i = root.Children.Count - 1; i >= 0; i--)
        {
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

    private void Refresh()
    {
        var world = EngineHost.Require().World;
        var screen = world.ScreenSize;
        var vp = Camera != null && Camera.IsAlive ? Camera.PixelViewport : new Rect(0, 0, screen.X, screen.Y);
        var inputs = (screen, vp, ReferenceWidth, ReferenceHeight, Match);
        if (inputs == _inputs && _version > 1)
        {
            return;
        }

        _inputs = inputs;
        var rw = float.IsFinite(ReferenceWidth) && ReferenceWidth > 0 ? ReferenceWidth : 1280;
        var rh = float.IsFinite(ReferenceHeight) && ReferenceHeight > 0 ? ReferenceHeight : 720;
        var match = float.IsFinite(Match) ? Math.Clamp(Match, 0, 1) : 0.5f;
        var logW = MathF.Log2(MathF.Max(1, vp.Width) / rw);
        var logH = MathF.Log2(MathF.Max(1, vp.Height) / rh);
        _scale = Math.Clamp(MathF.Pow(2, logW + ((logH - logW) * match)), 0.01f, 100);
        _viewport = vp;
        _rect = new Rect(0, 0, vp.Width / _scale, vp.Height / _scale);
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
