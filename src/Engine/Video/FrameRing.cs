using System.Collections.Concurrent;

namespace Engine.Video;

/// <summary>
/// A small fixed set of frame buffers passed between the decoder thread and the main thread:
/// the decoder rents a free buffer (waiting while all are in use), fills and publishes it; the
/// main thread takes published frames without ever waiting and gives the buffers back.
/// </summary>
internal sealed class FrameRing : IDisposable
{
    private readonly ConcurrentQueue<byte[]> _free = new();
    private readonly ConcurrentQueue<(byte[] Pixels, long Index)> _ready = new();
    private readonly SemaphoreSlim _freeCount;

    public FrameRing(int frames, int frameBytes)
    {
        for (var i = 0; i < frames; i++)
        {
            _free.Enqueue(new byte[frameBytes]);
        }

        _freeCount = new SemaphoreSlim(frames, frames);
    }

    /// <summary>Frames waiting to be shown.</summary>
    public int ReadyCount => _ready.Count;

    /// <summary>Decoder side: a free buffer, waiting while none is free; false when cancelled.</summary>
    public bool TryRent(CancellationToken cancel, out byte[] buffer)
    {
        buffer = null!;
        try
        {
            _freeCount.Wait(cancel);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }

        return _free.TryDequeue(out buffer!);
    }

    /// <summary>Decoder side: hands a filled buffer to the main thread.</summary>
    public void Publish(byte[] buffer, long index) => _ready.Enqueue((buffer, index));

    /// <summary>Decoder side: gives back a buffer that was not filled.</summary>
    public void Unrent(byte[] buffer) => Return(buffer);

    /// <summary>Main thread: the index of the next frame, without taking it.</summary>
    public bool TryPeek(out long index)
    {
        if (_ready.TryPeek(out var f))
        {
            index = f.Index;
            return true;
        }

        index = -1;
        return false;
    }

    /// <summary>Main thread: takes the next frame (never waits).</summary>
    public bool TryTake(out byte[] pixels, out long index)
    {
        if (_ready.TryDequeue(out var f))
        {
            pixels = f.Pixels;
            index = f.Index;
            return true;
        }

        pixels = null!;
        index = -1;
        return false;
    }

    /// <summary>Main thread: gives a shown or dropped frame's buffer back to the decoder.</summary>
    public void Return(byte[] buffer)
    {
        _free.Enqueue(buffer);
        try
        {
            _freeCount.Release();
        }
        catch (Exception ex) when (ex is ObjectDisposedException or SemaphoreFullException)
        {
        }
    }

    public void Dispose() => _freeCount.Dispose();
}
