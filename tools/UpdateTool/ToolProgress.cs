using System.Globalization;

namespace UpdateTool;

/// <summary>
/// What the update is doing now, written by the update's thread and read by the window's: the
/// current file, the fraction done and whether it ended well. Every member takes one lock.
/// </summary>
internal sealed class ToolProgress
{
    /// <summary>Longest file name passed on to the window.</summary>
    public const int MaxFileChars = 240;

    private readonly object _gate = new();
    private string _file = "";
    private float _fraction;
    private ToolState _state = ToolState.Working;
    private bool _swapping;

    /// <summary>Raised after every change, outside the lock, on the thread that made it.</summary>
    public event Action? Changed;

    /// <summary>How the run stands.</summary>
    public enum ToolState
    {
        /// <summary>Still waiting, fetching or swapping.</summary>
        Working,

        /// <summary>The product was updated (or was already whole).</summary>
        Done,

        /// <summary>The run ended without a change.</summary>
        Failed,
    }

    /// <summary>One consistent reading for a frame.</summary>
    public (string File, float Fraction, ToolState State, bool Swapping) Read()
    {
        lock (_gate)
        {
            return (_file, _fraction, _state, _swapping);
        }
    }

    /// <summary>A file is being fetched; the fraction counts files done before it.</summary>
    public void Fetching(string file, int done, int all)
    {
        lock (_gate)
        {
            _file = file;
            _fraction = all <= 0 ? 0 : Math.Clamp((float)done / all, 0, 1);
        }

        Changed?.Invoke();
    }

    /// <summary>The swap begins: from here closing the window only hides it; the swap runs to its end.</summary>
    public void Swapping()
    {
        lock (_gate)
        {
            _swapping = true;
            _file = "";
        }

        Changed?.Invoke();
    }

    /// <summary>The run ended with an exit code (0: done).</summary>
    public void Ended(int code)
    {
        lock (_gate)
        {
            _state = code == 0 ? ToolState.Done : ToolState.Failed;
            _swapping = false;
            if (code == 0)
            {
                _fraction = 1;
            }
        }

        Changed?.Invoke();
    }

    /// <summary>The state as one line for the window's process: state, fraction, swapping, file.</summary>
    public string Format()
    {
        var (file, fraction, state, swapping) = Read();
        if (file.Length > MaxFileChars)
        {
            file = "..." + file[^(MaxFileChars - 3)..];
        }

        return string.Join('|', (int)state, fraction.ToString("R", CultureInfo.InvariantCulture), swapping ? 1 : 0, file.ReplaceLineEndings(" "));
    }

    /// <summary>Takes a line made by <see cref="Format"/>; false (nothing changed) when it is not one.</summary>
    public bool Apply(string line)
    {
        var parts = line.Split('|', 4);
        if (parts.Length != 4
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var state) || state > (int)ToolState.Failed
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var fraction) || !float.IsFinite(fraction)
            || parts[2] is not ("0" or "1"))
        {
            return false;
        }

        lock (_gate)
        {
            _state = (ToolState)state;
            _fraction = Math.Clamp(fraction, 0, 1);
            _swapping = parts[2] == "1";
            _file = parts[3].Length > MaxFileChars ? parts[3][..MaxFileChars] : parts[3];
        }

        Changed?.Invoke();
        return true;
    }
}
