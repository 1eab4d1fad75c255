namespace Engine.UI;

/// <summary>A component that can switch its object (and children) off for the pointer: when false, the pointer passes to what lies below.</summary>
public interface IInteractable
{
    /// <summary>False while the object ignores the pointer.</summary>
    bool IsInteractable { get; }
}
