using System.Reflection;

namespace Engine.UI;

/// <summary>
/// Makes its object clickable: click listeners (added one by one, removed all at once), an
/// optional method called by name on a component of the same copy (for templates), and tints
/// of its visual for hover, press and the non-interactable state.
/// </summary>
public sealed class Button : Component, IPressReceiver, IReleaseReceiver, IClickReceiver, IEnterReceiver, IExitReceiver, IInteractable
{
    private bool _interactable = true;
    private bool _hover;
    private bool _pressed;
    private bool _clicking;
    private MethodInfo? _method;
    private (Type? Type, string? Name) _methodKey;

    /// <summary>When false the button ignores the pointer and shows the disabled tint.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _hover = _pressed = false;
            }

            ApplyTint();
        }
    }

    /// <inheritdoc />
    public bool IsInteractable => _interactable;

    /// <summary>The visual that is tinted; null uses the first visual on this object.</summary>
    public Visual? Target { get; set; }

    /// <summary>Tint at rest.</summary>
    public Color NormalTint { get; set; } = Color.White;

    /// <summary>Tint while the pointer is over the button.</summary>
    public Color HoverTint { get; set; } = new(225, 232, 255);

    /// <summary>Tint while pressed.</summary>
    public Color PressedTint { get; set; } = new(170, 178, 200);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(150, 150, 150, 150);

    /// <summary>Listeners called on each click.</summary>
    public Signal Clicked { get; } = new();

    /// <summary>A component whose public method <see cref="ClickMethod"/> is called on click (set by templates as an in-copy reference).</summary>
    public Component? ClickTarget { get; set; }

    /// <summary>Name of a public method without parameters on <see cref="ClickTarget"/>.</summary>
    public string? ClickMethod { get; set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered => _hover;

    /// <summary>True while the button is held down.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Adds a click listener.</summary>
    public void AddClickListener(Action listener) => Clicked.AddListener(listener);

    /// <summary>Removes one click listener.</summary>
    public void RemoveClickListener(Action listener) => Clicked.RemoveListener(listener);

    /// <summary>Removes every click listener at once.</summary>
    public void RemoveAllClickListeners() => Clicked.RemoveAllListeners();

    /// <summary>Runs the click as if the pointer had clicked (nothing happens when not interactable).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return;
        }

        // A template may wire the click to this button's own Click (or to a method that
        // clicks it again); the nested click is refused so the press cannot recurse forever.
        if (_clicking)
        {
            EngineLog.Error($"Button '{Name}': a click listener clicked the same button again; the nested click is ignored");
            return;
        }

        _clicking = true;
        try
        {
            Clicked.Invoke();
            CallTargetMethod();
        }
        finally
        {
            _clicking = false;
        }
    }

    /// <inheritdoc />
    public void OnPress(PointerInfo pointer)
    {
        _pressed = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public void OnRelease(PointerInfo pointer)
    {
        _pressed = false;
        ApplyTint();
    }

    /// <inheritdoc />
    public void OnClick(PointerInfo pointer) => Click();

    /// <inheritdoc />
    public void OnEnter(PointerInfo pointer)
    {
        _hover = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public void OnExit(PointerInfo pointer)
    {
        _hover = false;
        ApplyTint();
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => ApplyTint();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _hover = _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (!HasOwner || !SceneObject.IsAlive)
        {
            return;
        }

        var v = Target ?? SceneObject.GetComponent<Visual>();
        if (v == null)
        {
            return;
        }

        v.Tint = !_interactable ? DisabledTint : _pressed && _hover ? PressedTint : _hover ? HoverTint : NormalTint;
    }

    private void CallTargetMethod()
    {
        var target = ClickTarget;
        if (target == null || string.IsNullOrEmpty(ClickMethod))
        {
            return;
        }

        var key = (target.GetType(), ClickMethod);
        if (key != _methodKey)
        {
            _methodKey = key;
            _method = target.GetType().GetMethod(ClickMethod, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            if (_method == null)
            {
                EngineLog.Error($"Button '{Name}': {target.GetType().Name} has no public method {ClickMethod}() to call on click");
            }
        }

        if (_method == null)
        {
            return;
        }

        try
        {
            _method.Invoke(target, null);
        }
        catch (TargetInvocationException ex)
        {
            EngineLog.Exception($"Button '{Name}': {target.GetType().Name}.{ClickMethod}() failed", ex.InnerException ?? ex);
        }
    }
}
