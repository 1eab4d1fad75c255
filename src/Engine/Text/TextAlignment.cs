namespace Engine.Text;

/// <summary>Where text sits in its rectangle, vertically then horizontally.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
