namespace Engine.UI;

/// <summary>A component that makes its object's rectangle catch the pointer (panels and scroll views do).</summary>
public interface IPointerTarget
{
    /// <summary>True when the rectangle catches the pointer.</summary>
    bool CatchesPointer { get; }
}
