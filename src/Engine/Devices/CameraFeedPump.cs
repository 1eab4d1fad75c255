/*
 * Ties camera feeds to the engine's frame loop: a feed that starts playing joins its world's pump,
 * is pumped each frame until its program has ended, and is stopped on quit or destruction.
 */
using System.Runtime.CompilerServices;

namespace Engine.Devices;

/// <summary>Copies every playing feed's newest frame once per engine frame, and ends the feeds' programs when the host goes.</summary>
internal sealed class CameraFeedPump : Component
{
    private static readonly ConditionalWeakTable<World, CameraFeedPump> Pumps = new();
    private readonly List<CameraFeed> _feeds = new();

    public static CameraFeedPump For(World world)
    {
        // A destroyed pump can still be in the table, so it is replaced.
        if (Pumps.TryGetValue(world, out var pump) && pump.IsAlive)
        {
            return pump;
        }

        var holder = new SceneObject("CameraFeeds");
        holder.KeepAlive();
        pump = holder.AddComponent<CameraFeedPump>();
        Pumps.AddOrUpdate(world, pump);
        return pump;
    }

    public void Add(CameraFeed feed)
    {
        // A feed replayed before its removal is still listed; a second entry would pump it twice
        // per frame.
        if (!_feeds.Contains(feed))
        {
            _feeds.Add(feed);
        }
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        // Backwards, so RemoveAt shifts only entries already visited.
        for (var i = _feeds.Count - 1; i >= 0; i--)
        {
            var f = _feeds[i];
            f.Pump();
            if (f.ProcessEnded && !f.IsPlaying)
            {
                _feeds.RemoveAt(i);
            }
        }
    }

    /// <inheritdoc />
    protected internal override void OnQuit() => StopAll();

    /// <inheritdoc />
    protected internal override void OnDestroyed() => StopAll();

    private void StopAll()
    {
        foreach (var f in _feeds)
        {
            f.Stop();
        }
    }
}
