using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work handed to the main thread from any thread: the scene lists are not safe to change
/// elsewhere, so a background caller that needs a scene object made posts it here and the
/// host runs it at the start of the next frame, before input.
/// </summary>
public sealed class MainThreadWork
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private volatile int _threadId = Environment.CurrentManagedThreadId;

    /// <summary>True when called on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Number of actions waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues an action for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    internal void Run()
    {
        // The thread that runs frames is the main thread, whoever made the host.
        _threadId = Environment.CurrentManagedThreadId;

        // Only what was queued before this frame began; later posts wait a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Work posted to the main thread failed", ex);
            }
        }
    }
}
