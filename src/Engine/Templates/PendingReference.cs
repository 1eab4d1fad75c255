namespace Engine;

/// <summary>A template value that names an object (and maybe a component) inside the same copy.</summary>
internal sealed record PendingReference(string Path, string? ComponentType, Type MemberType);
