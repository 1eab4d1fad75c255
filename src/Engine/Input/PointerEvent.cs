using System.Numerics;

namespace Engine;

/// <summary>One pointer event in screen pixels (a mouse button or a touch).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int Button = 0, float Wheel = 0);
