using Engine;

namespace TestSupport;

/// <summary>One line of the engine log as a test host caught it.</summary>
public readonly record struct LogEntry(LogKind Kind, string Text, string Stack);
