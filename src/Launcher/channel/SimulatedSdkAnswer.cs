namespace GameChannel;

/// <summary>How the simulated channel SDK answers, so tests and the run command can try each road.</summary>
public enum SimulatedSdkAnswer
{
    /// <summary>Downloads for real and reports progress and the outcome.</summary>
    Normal = 0,

    /// <summary>Reports every download and installation as failed.</summary>
    Fail = 1,

    /// <summary>Never answers anything.</summary>
    Silent = 2,
}
