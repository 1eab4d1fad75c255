namespace Engine.UI;

/// <summary>Clips its object's children to the object's rectangle, for drawing and for the pointer.</summary>
public sealed class ClipArea : Component, IClipper
{
    /// <inheritdoc />
    public bool Clips => true;
}
