namespace Engine;

/// <summary>Which optional hooks a component type overrides.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    Gui = 4,
    Quit = 8,
}
