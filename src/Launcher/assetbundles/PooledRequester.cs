namespace AssetBundles;

/// <summary>
/// What the pooled requesters share: a first-in first-out pool and an instance sequence per
/// class, the use's operation, address and done flag, and the life cycle Init, Start, per-frame
/// step, done, Dispose back into the pool. A requester class says only how to start, poll and
/// release its own kind of operation.
/// </summary>
/// <typeparam name="TSelf">The requester class itself, which owns the pool.</typeparam>
/// <typeparam name="TOperation">The engine operation one use wraps.</typeparam>
public abstract class PooledRequester<TSelf, TOperation> : BaseAssetRequester
    where TSelf : PooledRequester<TSelf, TOperation>, new()
    where TOperation : class
{
    /// <summary>Idle instances, oldest first.</summary>
    public static readonly Queue<TSelf> pool = new();

    /// <summary>Instances made so far.</summary>
    public static int sequence;

    /// <summary>The running operation of this use, or null before <see cref="BaseAssetRequester.Start"/>.</summary>
    public TOperation? www;

    /// <summary>Done flag of this use.</summary>
    public bool isOver;

    /// <summary>The path or address of this use.</summary>
    public string? url;

    /// <summary>An idle requester from the pool (keeping its sequence), or a new one with the next sequence.</summary>
    public static TSelf Get() => pool.Count > 0 ? pool.Dequeue() : new TSelf { Sequence = ++sequence };

    /// <summary>Returns a requester to the pool.</summary>
    public static void Recycle(TSelf requester) => pool.Enqueue(requester);

    /// <summary>Starts a use: the key, the path or address, and who owns the result.</summary>
    public void Init(string name, string address, bool noCache)
    {
        assetbundleName = name;
        url = address;
        www = null;
        this.noCache = noCache;
        isOver = false;
        OnInit();
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (isOver)
        {
            return;
        }

        if (www == null)
        {
            isOver = false;
            return;
        }

        isOver = Poll(www);
    }

    /// <inheritdoc/>
    public override bool IsDone() => isOver;

    /// <inheritdoc/>
    public override float Progress() => isOver ? 1f : www != null ? OperationProgress(www) : 0f;

    /// <summary>Releases the operation (<see cref="Release"/>) and returns the requester to its pool.</summary>
    public override void Dispose()
    {
        Release();
        www = null;
        Recycle((TSelf)this);
    }

    /// <summary>Clears what one use of a particular requester keeps beside the shared fields.</summary>
    protected virtual void OnInit()
    {
    }

    /// <summary>One step of a running operation: whether it is done now (logging what went wrong).</summary>
    protected abstract bool Poll(TOperation operation);

    /// <summary>The running operation's own progress from 0 to 1.</summary>
    protected abstract float OperationProgress(TOperation operation);

    /// <summary>Lets go of the operation when the requester is disposed.</summary>
    protected virtual void Release()
    {
    }
}
