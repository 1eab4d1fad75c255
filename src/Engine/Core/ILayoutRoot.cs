namespace Engine;

/// <summary>
/// A component that supplies the rectangle its object's interface children lay out in
/// (a canvas does this); objects without one take their parent's rectangle or the screen.
/// </summary>
public interface ILayoutRoot
{
    /// <summary>The rectangle this object's layout children are placed in, in canvas units.</summary>
    Rect LayoutRect { get; }

    /// <summary>Changes whenever <see cref="LayoutRect"/> changes.</summary>
    int LayoutVersion { get; }

    /// <summary>The rectangle one direct child lays out in (most roots give every child <see cref="LayoutRect"/>).</summary>
    Rect LayoutRectFor(SceneObject child) => LayoutRect;
}
