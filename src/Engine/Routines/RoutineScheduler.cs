using System.Collections;

namespace Engine;

/// <summary>
/// Steps routines. A yielded null waits for the next routine pass, a <see cref="WaitEndOfFrame"/>
/// for the end of this frame, a <see cref="Routine"/> handle until it ends; any other yielded
/// <see cref="IEnumerator"/> is stepped at once and then once per pass, the outer routine
/// resuming in the pass in which the inner one finishes.
/// </summary>
public sealed class RoutineScheduler
{
    // Guards a single step against a chain of already-finished inner routines that never yields.
    private const int MaxInlineSteps = 100_000;
    private const int MaxDepth = 10_000;

    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<Routine> _endOfFrameRunning = new();
    private readonly Func<long> _frame;
    private readonly Dictionary<Component, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);

    internal RoutineScheduler(Func<long> frame) => _frame = frame;

    /// <summary>Number of routines that have not ended.</summary>
    public int ActiveCount => _routines.Count(r => r is { IsDone: false }) + _endOfFrame.Count(r => !r.IsDone);

    /// <summary>Starts a routine for an owner and runs it to its first wait.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body, this);
        if (owner != null)
        {
            if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
            {
                EngineLog.Error($"Cannot start a routine on '{owner.Name}': the object is inactive or destroyed");
                r.Finish();
                return r;
            }

            if (!_byOwner.TryGetValue(owner, out var list))
            {
                list = new List<Routine>();
                _byOwner[owner] = list;
            }

            list.Add(r);
        }

        Step(r);
        if (!r.IsDone && r.Wait != RoutineWait.EndOfFrame)
        {
            _routines.Add(r);
        }

        return r;
    }

    /// <summary>Stops every routine of an owner.</summary>
    public void StopAll(Component owner)
    {
        if (_byOwner.Remove(owner, out var list))
        {
            foreach (var r in list)
            {
                r.Finish();
            }
        }
    }

    internal void RunPass()
    {
        var frame = _frame();
        var count = _routines.Count;
        var dead = 0;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r == null || r.IsDone)
            {
                dead++;
                continue;
            }

            if (r.LastStepFrame == frame || (r.Wait == RoutineWait.Handle && r.WaitingOn is { IsDone: false }))
            {
                continue;
            }

            // Fast path: most routines are waiting on something that answers "not yet".
            r.LastStepFrame = frame;
            r.WaitingOn = null;
            var top = r.Stack.Peek();
            if (!TryMoveNext(r, top, out var more))
            {
                dead++;
                continue;
            }

            if (more && top.Current is null)
            {
                r.Wait = RoutineWait.NextPass;
                continue;
            }

            if (Handle(r, top, more))
            {
                Step(r);
            }

            if (r.IsDone)
            {
                dead++;
            }
            else if (r.Wait == RoutineWait.EndOfFrame)
            {
                // It moves to the end-of-frame list; the pass list drops it on compaction.
                _routines[i] = null!;
                dead++;
            }
        }

        if (dead > 0 && dead * 4 >= _routines.Count)
        {
            _routines.RemoveAll(x => x == null || x.IsDone);
        }
    }

    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
        {
            return;
        }

        _endOfFrameRunning.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        foreach (var r in _endOfFrameRunning)
        {
            if (r.IsDone)
            {
                continue;
            }

            r.LastStepFrame = -1;
            Step(r);
            if (!r.IsDone && r.Wait != RoutineWait.EndOfFrame)
            {
                _routines.Add(r);
            }
        }

        _endOfFrameRunning.Clear();
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r?.Finish();
        }

        foreach (var r in _endOfFrame)
        {
            r.Finish();
        }

        _routines.Clear();
        _endOfFrame.Clear();
        _byOwner.Clear();
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = _frame();
        r.WaitingOn = null;
        for (var guard = 0; ; guard++)
        {
            if (r.IsDone)
            {
                return;
            }

            if (guard >= MaxInlineSteps)
            {
                EngineLog.Warning($"A routine of '{r.Owner?.Name}' finished {MaxInlineSteps} inner routines in one step; resuming next frame");
                r.Wait = RoutineWait.NextPass;
                return;
            }

            var top = r.Stack.Peek();
            if (!TryMoveNext(r, top, out var more) || !Handle(r, top, more))
            {
                return;
            }
        }
    }

    /// <summary>Steps the top enumerator; false when it threw, which ends the routine with a logged error.</summary>
    private bool TryMoveNext(Routine r, IEnumerator top, out bool more)
    {
        try
        {
            more = top.MoveNext();
            return true;
        }
        catch (Exception ex)
        {
            more = false;
            r.Error = ex;
            EngineLog.Exception($"Routine of '{r.Owner?.Name ?? "host"}' ({top.GetType().Name}) failed", ex);
            End(r);
            return false;
        }
    }

    /// <summary>Acts on one step's answer; true when the routine should be stepped again at once.</summary>
    private bool Handle(Routine r, IEnumerator top, bool more)
    {
        // The step itself may have ended the routine, e.g. by destroying its owner at once.
        if (r.IsDone)
        {
            return false;
        }

        if (!more)
        {
            r.Stack.Pop();
            if (r.Stack.Count > 0 && Routine.IsOwnIterator(top) && top is IDisposable d)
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

            if (r.Stack.Count == 0)
            {
                End(r);
                return false;
            }

            return true;
        }

        switch (top.Current)
        {
            case null:
                r.Wait = RoutineWait.NextPass;
                return false;
            case WaitEndOfFrame:
                r.Wait = RoutineWait.EndOfFrame;
                _endOfFrame.Add(r);
                return false;
            case Routine handle:
                if (handle.IsDone)
                {
                    return true;
                }

                if (ReferenceEquals(handle, r))
                {
                    EngineLog.Error("A routine cannot wait for itself; waiting one frame instead");
                    r.Wait = RoutineWait.NextPass;
                    return false;
                }

                r.Wait = RoutineWait.Handle;
                r.WaitingOn = handle;
                return false;
            case IEnumerator inner:
                if (r.Stack.Count >= MaxDepth)
                {
                    EngineLog.Error($"Routine nesting deeper than {MaxDepth}; the routine is ended");
                    End(r);
                    return false;
                }

                r.Stack.Push(inner);
                return true;
            default:
                // Any other value (a number, a string) waits one frame.
                r.Wait = RoutineWait.NextPass;
                return false;
        }
    }

    private void End(Routine r)
    {
        r.Finish();
        if (r.Owner != null && _byOwner.TryGetValue(r.Owner, out var list))
        {
            list.Remove(r);
            if (list.Count == 0)
            {
                _byOwner.Remove(r.Owner);
            }
        }
    }
}
