namespace Engine.UI;

/// <summary>Receives drags that begin on its object (or a child): the pointer held and moved past a few pixels.</summary>
public interface IDragReceiver
{
    /// <summary>The drag began.</summary>
    void OnDragStart(PointerInfo pointer);

    /// <summary>The pointer moved during the drag.</summary>
    void OnDrag(PointerInfo pointer);

    /// <summary>The pointer was released.</summary>
    void OnDragEnd(PointerInfo pointer);
}
