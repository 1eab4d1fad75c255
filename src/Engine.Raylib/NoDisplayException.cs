namespace Engine.Raylib;

/// <summary>
/// The window could not be opened because no display can be reached; the message says why, in
/// words for the user. An <see cref="InvalidOperationException"/>, as any other failure to open the window.
/// </summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string message)
        : base(message)
    {
    }
}
