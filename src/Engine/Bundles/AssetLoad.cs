using System.Collections;

namespace Engine;

/// <summary>
/// An asset load from a bundle, decoded on a background thread. Poll <see cref="IsDone"/> or
/// yield it from a routine, then read <see cref="Asset"/> (the first match) or
/// <see cref="AllAssets"/> (every match, for sub-asset and whole-bundle loads).
/// </summary>
public sealed class AssetLoad : IEnumerator
{
    private static readonly object[] None = [];
    private volatile bool _finishedInBackground;
    private object[] _result = None;
    private List<string>? _errors;
    private bool _observed;
    private readonly Bundle _bundle;

    internal AssetLoad(Bundle bundle, string what)
    {
        _bundle = bundle;
        What = what;
    }

    /// <summary>What was asked for, for log lines.</summary>
    public string What { get; }

    /// <summary>True once the load has finished.</summary>
    public bool IsDone
    {
        get
        {
            Observe();
            return _observed;
        }
    }

    /// <summary>0 while running, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The first object found, or null (not found, wrong type, undecodable, or bundle unloaded).</summary>
    public object? Asset => IsDone && _result.Length > 0 ? _result[0] : null;

    /// <summary>Every object found (empty when none); a new array each call.</summary>
    public object[] AllAssets => IsDone ? (object[])_result.Clone() : None;

    /// <inheritdoc/>
    object? IEnumerator.Current => null;

    /// <summary>Routine protocol: true (keep waiting) until the load is done.</summary>
    public bool MoveNext() => !IsDone;

    /// <summary>Does nothing.</summary>
    public void Reset()
    {
    }

    internal static AssetLoad Start(Bundle bundle, string what, Func<Action<string>, object[]> work)
    {
        var load = new AssetLoad(bundle, what);
        _ = Task.Run(() =>
        {
            var errors = new List<string>();
            try
            {
                load._result = work(errors.Add);
            }
            catch (Exception ex)
            {
                errors.Add($"unexpected fault while decoding {what} ({ex.GetType().Name}: {ex.Message})");
                load._result = None;
            }
            finally
            {
                load._errors = errors;
                load._finishedInBackground = true;
            }
        });
        return load;
    }

    internal static AssetLoad Failed(Bundle bundle, string what)
    {
        var load = new AssetLoad(bundle, what) { _errors = [], _finishedInBackground = true };
        return load;
    }

    private void Observe()
    {
        if (_observed || !_finishedInBackground)
        {
            return;
        }

        _observed = true;
        foreach (var e in _errors!)
        {
            EngineLog.Error(e);
        }

        if (!_bundle.IsAlive)
        {
            // Unloaded while decoding: the objects belong to a bundle that is gone.
            if (_result.Length > 0)
            {
                EngineLog.Warning($"Bundle '{_bundle.Name}' was unloaded while {What} loaded; the load yields nothing");
            }

            _result = None;
        }
    }
}
