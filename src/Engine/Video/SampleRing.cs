namespace Engine.Video;

/// <summary>
/// A bounded ring of 16-bit sound samples between the sound decoder thread (which waits while
/// it is full) and the main thread (which takes what is there and never waits).
/// </summary>
internal sealed class SampleRing
{
    private readonly short[] _data;
    private readonly object _gate = new();
    private int _start;
    private int _count;

    public SampleRing(int capacity)
    {
        _data = new short[capacity];
    }

    /// <summary>Samples held.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Decoder side: adds samples, waiting for room; false when cancelled.</summary>
    public bool Write(ReadOnlySpan<short> samples, CancellationToken cancel)
    {
        while (samples.Length > 0)
        {
            lock (_gate)
            {
                while (_count == _data.Length)
                {
                    if (cancel.IsCancellationRequested)
                    {
                        return false;
                    }

                    Monitor.Wait(_gate, 50);
                }

                var room = Math.Min(samples.Length, _data.Length - _count);
                for (var i = 0; i < room; i++)
                {
                    _data[(_start + _count + i) % _data.Length] = samples[i];
                }

                _count += room;
                samples = samples[room..];
            }
        }

        return !cancel.IsCancellationRequested;
    }

    /// <summary>Main thread: moves up to the destination's length of samples out; returns how many.</summary>
    public int Read(Span<short> destination)
    {
        lock (_gate)
        {
            var n = Math.Min(destination.Length, _count);
            for (var i = 0; i < n; i++)
            {
                destination[i] = _data[(_start + i) % _data.Length];
            }

            _start = (_start + n) % _data.Length;
            _count -= n;
            Monitor.PulseAll(_gate);
            return n;
        }
    }
}
