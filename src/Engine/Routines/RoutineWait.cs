namespace Engine;

/// <summary>What a suspended routine is waiting for.</summary>
internal enum RoutineWait
{
    NextPass,
    EndOfFrame,
    Handle,
}
