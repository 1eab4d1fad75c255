namespace Engine.UI;

/// <summary>A component that clips its object's children to the object's rectangle, for drawing and for the pointer.</summary>
public interface IClipper
{
    /// <summary>True while clipping applies.</summary>
    bool Clips { get; }
}
