using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// Keyboard for a panel or dialog: Enter presses the focused button or else the main one, Esc
/// presses the cancel or back button, Tab and Shift+Tab move a visible focus ring between the
/// panel's shown buttons, Space presses the focused one. Only the panel shown last takes keys,
/// so a dialog over a panel answers first; an <see cref="InputPause"/> on the way holds keys too.
/// </summary>
public sealed class KeyNavigation : Component
{
    /// <summary>Name of the ring object put under the focused button.</summary>
    public const string RingName = "FocusRing";

    private static readonly ConditionalWeakTable<World, List<KeyNavigation>> Shown = new();
    private readonly List<Button> _buttons = new();
    private SceneObject? _ring;

    /// <summary>The main button, pressed by Enter when nothing has the focus; null: none.</summary>
    public Button? Confirm { get; set; }

    /// <summary>The cancel or back button, pressed by Esc; null: Esc does nothing.</summary>
    public Button? Cancel { get; set; }

    /// <summary>The button with the keyboard focus, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>Colour of the focus ring.</summary>
    public Color RingColor { get; set; } = new(0xF2, 0xC9, 0x4C);

    /// <summary>Canvas units the ring stands out around the focused button.</summary>
    public float RingGap { get; set; } = 5;

    /// <summary>The panel that takes keys in a world now: the one shown last that is still shown.</summary>
    public static KeyNavigation? TopmostIn(World world)
    {
        if (!Shown.TryGetValue(world, out var list))
        {
            return null;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].IsActiveAndEnabled)
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Makes this panel the one that takes keys, as if it had just been shown (a dialog shown again while open).</summary>
    public void Raise()
    {
        if (!HasOwner)
        {
            return;
        }

        var list = Shown.GetOrCreateValue(SceneObject.World);
        list.Remove(this);
        list.Add(this);
    }

    /// <summary>Moves the focus to the next (or previous) shown button and draws the ring around it.</summary>
    public void MoveFocus(bool backwards = false)
    {
        CollectButtons();
        if (_buttons.Count == 0)
        {
            SetFocus(null);
            return;
        }

        var at = Focused == null ? -1 : _buttons.IndexOf(Focused);
        var next = at < 0 ? (backwards ? _buttons.Count - 1 : 0) : (at + (backwards ? -1 : 1) + _buttons.Count) % _buttons.Count;
        SetFocus(_buttons[next]);
    }

    /// <summary>Removes the focus and its ring.</summary>
    public void ClearFocus() => SetFocus(null);

    /// <inheritdoc />
    protected internal override void OnEnable() => Raise();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        if (HasOwner && Shown.TryGetValue(SceneObject.World, out var list))
        {
            list.Remove(this);
        }

        ClearFocus();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (Focused != null && !Usable(Focused))
        {
            ClearFocus();
        }

        if (!ReferenceEquals(TopmostIn(SceneObject.World), this) || InputPause.IsHeld(SceneObject))
        {
            return;
        }

        if (Input.WasKeyPressed("Tab"))
        {
            MoveFocus(Input.IsKeyHeld("LeftShift") || Input.IsKeyHeld("RightShift"));
        }
        else if (Input.WasKeyPressed("Enter") || Input.WasKeyPressed("KeypadEnter"))
        {
            Press(Focused ?? Confirm);
        }
        else if (Input.WasKeyPressed("Space") && Focused != null)
        {
            Press(Focused);
        }
        else if (Input.WasKeyPressed("Escape"))
        {
            Press(Cancel);
        }
    }

    private static bool Usable(Button? b) => b != null && b.IsAlive && b.IsActiveAndEnabled && b.IsInteractable;

    private static void Press(Button? b)
    {
        if (Usable(b))
        {
            b!.Click();
        }
    }

    private void CollectButtons()
    {
        _buttons.Clear();
        Collect(SceneObject);
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var b = o.GetComponent<Button>();
        if (Usable(b) && !InputPause.IsHeld(o))
        {
            _buttons.Add(b!);
        }

        for (var i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i));
        }
    }

    private void SetFocus(Button? b)
    {
        Focused = b;
        if (b == null)
        {
            if (_ring != null && _ring.IsAlive)
            {
                _ring.SetActive(false);
            }

            return;
        }

        if (_ring == null || !_ring.IsAlive)
        {
            _ring = new SceneObject(RingName, b.SceneObject);
            var outline = _ring.AddComponent<Panel>();
            outline.Color = Color.Transparent;
            outline.HitTarget = false;
        }

        // Last child of the button, so it draws over the button's own caption.
        _ring.SetParent(b.SceneObject);
        var gap = float.IsFinite(RingGap) ? RingGap : 5;
        _ring.Rect.AnchorMin = System.Numerics.Vector2.Zero;
        _ring.Rect.AnchorMax = System.Numerics.Vector2.One;
        _ring.Rect.Pivot = System.Numerics.Vector2.Zero;
        _ring.Rect.AnchoredPosition = new System.Numerics.Vector2(-gap, -gap);
        _ring.Rect.Size = new System.Numerics.Vector2(2 * gap, 2 * gap);
        var panel = _ring.GetComponent<Panel>()!;
        panel.OutlineColor = RingColor;
        panel.OutlineWidth = 3;
        _ring.SetActive(true);
    }
}
