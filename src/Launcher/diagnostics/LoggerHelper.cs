using Engine;

/// <summary>
/// The persistent relay component: collects log lines from any thread and hands them to the
/// logger on the main thread once per frame, and feeds engine errors to the logger.
/// </summary>
public class LoggerHelper : MonoSingleton<LoggerHelper>
{
    /// <summary>Kind of a relayed line.</summary>
    public enum LOG_TYPE
    {
        /// <summary>An information line.</summary>
        LOG = 0,

        /// <summary>An error line.</summary>
        LOG_ERR = 1,
    }

    /// <summary>Receives entries from any thread, under the relay lock.</summary>
    public List<log_info> backList = new(100);

    /// <summary>Drained on the main thread, outside the lock.</summary>
    public List<log_info> frontList = new(100);

    // One lock for every relay and the lines that wait for one: a line may arrive from any
    // thread before the relay exists, and the relay may only be made on the main thread.
    private static readonly object relayLock = new();
    private static readonly List<log_info> waitingForRelay = new();
    private static LoggerHelper? liveRelay;
    private static int creationPosted;

    /// <summary>Most lines kept while no relay exists yet; later ones are dropped.</summary>
    public const int MaxWaitingLines = 100_000;

    /// <summary>Hooks the engine log outside the editor and takes over the lines that arrived before it.</summary>
    public override void Init()
    {
        if (!Platform.IsEditor)
        {
            EngineLog.MessageReceived += LogHandler;
        }

        lock (relayLock)
        {
            backList.AddRange(waitingForRelay);
            waitingForRelay.Clear();
            liveRelay = this;
            creationPosted = 0;
        }
    }

    /// <summary>
    /// Queues a line for the main thread from any thread. On the main thread the relay is made
    /// at first use as before; from another thread the line waits under the lock and the relay is
    /// made at the start of the next frame, so racing first uses make one relay and one "Boot".
    /// </summary>
    public static void Relay(LOG_TYPE type, string msg)
    {
        var host = EngineHost.Current;
        if (host != null && host.MainThread.IsMainThread)
        {
            Instance.LogToMainThread(type, msg);
            return;
        }

        lock (relayLock)
        {
            var relay = liveRelay;
            if (relay != null)
            {
                relay.backList.Add(new log_info(type, msg));
                return;
            }

            // Without a host nothing will ever make the relay; the wait is bounded.
            if (waitingForRelay.Count < MaxWaitingLines)
            {
                waitingForRelay.Add(new log_info(type, msg));
            }
        }

        if (host != null && Interlocked.Exchange(ref creationPosted, 1) == 0)
        {
            host.MainThread.Post(static () => Instance.Startup());
        }
    }

    /// <summary>Empties both lists, then lets the base clean up.</summary>
    public override void Dispose()
    {
        lock (relayLock)
        {
            backList.Clear();
            if (ReferenceEquals(liveRelay, this))
            {
                liveRelay = null;
            }
        }

        frontList.Clear();
        base.Dispose();
    }

    /// <summary>Engine log callback: errors, assertions and exceptions go to the logger's error entry.</summary>
    public void LogHandler(string condition, string stackTrace, LogKind type)
    {
        if (Platform.IsEditor)
        {
            return;
        }

        if (type != LogKind.Error && type != LogKind.Assert && type != LogKind.Exception)
        {
            return;
        }

        Logger.LogError(condition + " \n" + stackTrace);
    }

    /// <summary>A destroyed relay takes no more lines; the next one is made on first use.</summary>
    protected override void OnDestroyed()
    {
        lock (relayLock)
        {
            if (ReferenceEquals(liveRelay, this))
            {
                liveRelay = null;
            }
        }
    }

    /// <summary>An entry point to the logger's report throttle.</summary>
    public void CheckReport()
    {
        Logger.CheckReportError();
    }

    /// <summary>Queues a line for the main thread; safe from any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (relayLock)
        {
            backList.Add(new log_info(type, msg));
        }
    }

    /// <summary>Drains the relay: swaps the lists under the lock, then hands the lines on outside it.</summary>
    protected override void OnFrame()
    {
        lock (relayLock)
        {
            if (backList.Count > 0)
            {
                (backList, frontList) = (frontList, backList);
            }
        }

        for (var i = 0; i < frontList.Count; i++)
        {
            var entry = frontList[i];
            if (entry.type == LOG_TYPE.LOG_ERR)
            {
                Logger.LogError(entry.msg);
            }
            else
            {
                Logger.Log(entry.msg);
            }
        }

        frontList.Clear();
    }

    /// <summary>One relayed line: its kind and text.</summary>
#pragma warning disable IDE1006 // the relay's given record name
    public struct log_info
    {
        /// <summary>Kind of the line.</summary>
        public LOG_TYPE type;

        /// <summary>Text of the line.</summary>
        public string msg;

        /// <summary>Makes an entry of a kind and a text.</summary>
        public log_info(LOG_TYPE type, string msg)
        {
            this.type = type;
            this.msg = msg;
        }
    }
#pragma warning restore IDE1006
}
