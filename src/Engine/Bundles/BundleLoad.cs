using System.Collections;

namespace Engine;

/// <summary>
/// A bundle load running on a background thread. Poll <see cref="IsDone"/> once per frame, or
/// yield it from a routine; <see cref="Bundle"/> is null when the load failed, and the reason
/// is in <see cref="Error"/> and in the engine log.
/// </summary>
public sealed class BundleLoad : IEnumerator
{
    private volatile bool _finishedInBackground;
    private volatile float _progress;
    private BundleContent? _content;
    private string? _error;
    private bool _observed;
    private Bundle? _bundle;

    internal BundleLoad(string source)
    {
        Source = source;
    }

    /// <summary>The file path, or "(bytes)" for a load from memory: for log lines.</summary>
    public string Source { get; }

    /// <summary>True once the load has finished, successfully or not.</summary>
    public bool IsDone
    {
        get
        {
            Observe();
            return _observed;
        }
    }

    /// <summary>How far the load is, from 0 to 1 (1 once done).</summary>
    public float Progress => IsDone ? 1f : _progress;

    /// <summary>The loaded bundle; null while running and after a failure.</summary>
    public Bundle? Bundle
    {
        get
        {
            Observe();
            return _bundle;
        }
    }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error
    {
        get
        {
            Observe();
            return _observed ? _error : null;
        }
    }

    /// <inheritdoc/>
    object? IEnumerator.Current => null;

    /// <summary>Routine protocol: true (keep waiting) until the load is done.</summary>
    public bool MoveNext() => !IsDone;

    /// <summary>Does nothing; a load cannot be restarted.</summary>
    public void Reset()
    {
    }

    internal static BundleLoad Start(string source, bool ownsData, Func<byte[]?> read)
    {
        var load = new BundleLoad(source);
        _ = Task.Run(() => load.Run(ownsData, read));
        return load;
    }

    internal static BundleLoad RunNow(string source, bool ownsData, Func<byte[]?> read)
    {
        var load = new BundleLoad(source);
        load.Run(ownsData, read);
        return load;
    }

    internal void ReportProgress(float p) => _progress = p;

    private void Run(bool ownsData, Func<byte[]?> read)
    {
        try
        {
            byte[]? data;
            try
            {
                data = read();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _error = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : "cannot be read: " + ex.Message;
                return;
            }

            if (data == null)
            {
                _error = "no data";
                return;
            }

            _progress = 0.25f;
            _content = BundleFormat.Read(data, ownsData, p => _progress = 0.25f + (0.75f * p), out _error);
        }
        catch (Exception ex)
        {
            // Whatever the file holds, a load must end; an unexpected fault is reported like a damaged file.
            _error = $"unexpected fault while reading ({ex.GetType().Name}: {ex.Message})";
            _content = null;
        }
        finally
        {
            _finishedInBackground = true;
        }
    }

    private void Observe()
    {
        if (_observed || !_finishedInBackground)
        {
            return;
        }

        _observed = true;
        if (_content == null)
        {
            _error ??= "unknown failure";
            EngineLog.Error($"Bundle load failed: {Source}: {_error}");
            return;
        }

        _bundle = new Bundle(_content, Source);
        _content = null;
    }
}
