using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the host's pointer events to controls: the topmost interactable control under the
/// pointer (canvases with a higher sort order first, later children on top) gets press,
/// release, click, enter, exit, drag and wheel through the receiver interfaces, on itself or
/// its nearest ancestor that has a receiver. A click needs the press and the release on the
/// same control and no drag in between. Presses on objects held by an <see cref="InputPause"/>
/// are dropped.
/// </summary>
public sealed class PointerDispatcher : IPointerRouter
{
    /// <summary>Screen pixels the pointer must travel while held before a drag begins.</summary>
    public const float DragThreshold = 6;

    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _hoverChain = new();
    private readonly List<SceneObject> _newChain = new();
    private readonly PointerInfo _info = new();
    private SceneObject? _pressReceiver;
    private SceneObject? _clickReceiver;
    private SceneObject? _dragReceiver;
    private bool _held;
    private bool _dragging;

    /// <summary>The canvases taking part, in no particular order.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The topmost interactable object under the pointer after the last event, or null.</summary>
    public SceneObject? Hovered => _info.Hovered;

    /// <summary>The running host's dispatcher, made and installed on first use.</summary>
    public static PointerDispatcher ForCurrentHost()
    {
        var host = EngineHost.Require();
        if (host.PointerRouter is PointerDispatcher d)
        {
            return d;
        }

        d = new PointerDispatcher();
        host.PointerRouter ??= d;
        return d;
    }

    /// <summary>True unless an interactable switch on the object or an ancestor is off.</summary>
    public static bool IsInteractable(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IInteractable { IsInteractable: false } && comps[i].IsActiveAndEnabled)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The topmost interactable object under a screen point, across every canvas.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        Canvas? best = null;
        SceneObject? hit = null;

        // Higher sort order wins; among equals the canvas registered later is on top.
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || (best != null && c.SortOrder < best.SortOrder))
            {
                continue;
            }

            var h = c.HitTest(screen);
            if (h != null)
            {
                best = c;
                hit = h;
            }
        }

        return hit;
    }

    /// <inheritdoc />
    public void Route(in PointerEvent e)
    {
        _info.Delta = e.Position - _info.Position;
        _info.Position = e.Position;
        _info.Button = e.Button;
        _info.Wheel = 0;
        _info.Time = Clock.RealTimeSinceStart;
        UpdateHover(HitTest(e.Position));
        switch (e.Kind)
        {
            case PointerEventKind.Down:
                Press(e);
                break;
            case PointerEventKind.Up:
                Release();
                break;
            case PointerEventKind.Move:
                Move();
                break;
            case PointerEventKind.Wheel:
                _info.Wheel = e.Wheel;
                var wheelTarget = FindReceiver<IWheelReceiver>(_info.Hovered);
                Send<IWheelReceiver>(wheelTarget, static (r, p) => r.OnWheel(p));
                break;
        }
    }

    /// <inheritdoc />
    public Vector2 ScreenPointOf(SceneObject target)
    {
        if (UiTree.TryGetToScreen(target, out var m, out _))
        {
            return Vector2.Transform(target.LayoutRect.Center, m);
        }

        return target.LayoutRect.Center;
    }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c))
        {
            _canvases.Add(c);
        }
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    private static SceneObject? FindReceiver<T>(SceneObject? from)
        where T : class
    {
        for (var p = from; p != null; p = p.Parent)
        {
            if (p.IsDestroyed || !p.ActiveInHierarchy)
            {
                return null;
            }

            var comps = p.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T && comps[i].IsActiveAndEnabled)
                {
                    return p;
                }
            }

            if (p.GetComponent<Canvas>() != null)
            {
                return null;
            }
        }

        return null;
    }

    private void Send<T>(SceneObject? target, Action<T, PointerInfo> call)
        where T : class
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        foreach (var c in target.Components.ToArray())
        {
            if (c is T r && c.IsActiveAndEnabled)
            {
                try
                {
                    call(r, _info);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception($"{c.GetType().Name} pointer handler failed on '{target.Path}'", ex);
                }
            }
        }
    }

    private void Press(in PointerEvent e)
    {
        _held = true;
        _dragging = false;
        _info.Dragging = false;
        _info.PressPosition = e.Position;
        // A press on something not yet shown long enough is swallowed whole: no press, click or drag follows.
        var target = InputPause.IsHeld(_info.Hovered) ? null : _info.Hovered;
        _info.Pressed = target;
        _pressReceiver = FindReceiver<IPressReceiver>(target);
        _clickReceiver = FindReceiver<IClickReceiver>(target);
        _dragReceiver = FindReceiver<IDragReceiver>(target);
        Send<IPressReceiver>(_pressReceiver, static (r, p) => r.OnPress(p));
    }

    private void Release()
    {
        if (!_held)
        {
            return;
        }

        _held = false;
        Send<IReleaseReceiver>(FindReceiver<IReleaseReceiver>(_info.Pressed), static (r, p) => r.OnRelease(p));
        if (_dragging)
        {
            Send<IDragReceiver>(_dragReceiver, static (r, p) => r.OnDragEnd(p));
        }
        else if (_clickReceiver != null && ReferenceEquals(FindReceiver<IClickReceiver>(_info.Hovered), _clickReceiver))
        {
            Send<IClickReceiver>(_clickReceiver, static (r, p) => r.OnClick(p));
        }

        _dragging = false;
        _info.Dragging = false;
        _info.Pressed = null;
        _pressReceiver = _clickReceiver = _dragReceiver = null;
    }

    private void Move()
    {
        if (!_held || _dragReceiver == null)
        {
            return;
        }

        if (!_dragging)
        {
            if (Vector2.Distance(_info.Position, _info.PressPosition) < DragThreshold)
            {
                return;
            }

            _dragging = true;
            _info.Dragging = true;
            Send<IDragReceiver>(_dragReceiver, static (r, p) => r.OnDragStart(p));
        }

        Send<IDragReceiver>(_dragReceiver, static (r, p) => r.OnDrag(p));
    }

    private void UpdateHover(SceneObject? target)
    {
        _info.Hovered = target;
        _newChain.Clear();
        for (var p = target; p != null; p = p.Parent)
        {
            _newChain.Add(p);
        }

        // Leave what is no longer under the pointer (deepest first), then enter what is new.
        for (var i = 0; i < _hoverChain.Count; i++)
        {
            var o = _hoverChain[i];
            if (!_newChain.Contains(o) && o.IsAlive)
            {
                Send<IExitReceiver>(o, static (r, p) => r.OnExit(p));
            }
        }

        for (var i = _newChain.Count - 1; i >= 0; i--)
        {
            var o = _newChain[i];
            if (!_hoverChain.Contains(o))
            {
                Send<IEnterReceiver>(o, static (r, p) => r.OnEnter(p));
            }
        }

        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }
}
