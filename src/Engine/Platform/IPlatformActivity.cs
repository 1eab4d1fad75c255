namespace Engine;

/// <summary>
/// The platform's current activity, the object a channel SDK exposes its methods on. Answers come
/// back as platform messages (<see cref="Platform.SendMessage"/>), possibly from another thread.
/// </summary>
public interface IPlatformActivity
{
    /// <summary>Calls an instance method by name and returns its result (null for none); throws <see cref="MissingMethodException"/> for an unknown method.</summary>
    object? Call(string methodName, object?[] args);
}
