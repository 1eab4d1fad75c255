using System.Collections;

namespace Engine;

/// <summary>
/// Handle of a started routine. Yielding it from another routine waits until it ends.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component? owner, IEnumerator body, RoutineScheduler scheduler)
    {
        Owner = owner;
        Scheduler = scheduler;
        Stack.Push(body);
    }

    /// <summary>The component that owns the routine (null for host-owned routines).</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has run to its end, was stopped, or failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    internal RoutineScheduler Scheduler { get; }

    internal RoutineWait Wait { get; set; }

    internal Routine? WaitingOn { get; set; }

    internal long LastStepFrame { get; set; } = -1;

    /// <summary>
    /// True for iterators the compiler made from a routine method: those belong to the routine and
    /// are disposed by it. Any other yielded enumerator (a web request, a loader) belongs to the code
    /// that made it, which reads its results and disposes it itself.
    /// </summary>
    internal static bool IsOwnIterator(IEnumerator e) =>
        e.GetType().IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    /// <summary>Stops the routine; its pending finally blocks run.</summary>
    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        while (Stack.Count > 0)
        {
            var e = Stack.Pop();
            if (IsOwnIterator(e) && e is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception("Routine clean-up failed", ex);
                }
            }
        }
    }
}
