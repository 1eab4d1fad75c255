using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Text messages from a platform SDK to a method of a named scene object. Any thread may
/// enqueue; the host delivers them on the main thread at the start of a frame.
/// </summary>
public sealed class PlatformMessages
{
    private readonly ConcurrentQueue<(string Target, string Method, string Message)> _queue = new();

    /// <summary>Number of messages waiting.</summary>
    public int Pending => _queue.Count;

    /// <summary>Queues a message.</summary>
    public void Enqueue(string objectName, string methodName, string message) =>
        _queue.Enqueue((objectName, methodName, message ?? string.Empty));

    internal void Deliver(World world)
    {
        // Only what was queued before this frame began; later arrivals wait a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var m); i++)
        {
            var target = world.FindByName(m.Target);
            if (target == null)
            {
                EngineLog.Error($"Platform message for missing object '{m.Target}' ({m.Method}) dropped");
                continue;
            }

            var delivered = false;
            foreach (var c in target.ComponentList.ToArray())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                var method = c.GetType().GetMethod(
                    m.Method,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                    null,
                    new[] { typeof(string) },
                    null);
                if (method == null)
                {
                    continue;
                }

                delivered = true;
                try
                {
                    method.Invoke(c, new object[] { m.Message });
                }
                catch (TargetInvocationException ex)
                {
                    EngineLog.Exception($"Platform message {m.Target}.{m.Method} failed", ex.InnerException ?? ex);
                }
            }

            if (!delivered)
            {
                EngineLog.Error($"Object '{m.Target}' has no method {m.Method}(string) for a platform message");
            }
        }
    }
}
