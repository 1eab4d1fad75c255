namespace TestSupport;

/// <summary>What tuf-js made of a repository: accepted or not (and why), the role versions it trusts, the targets it downloaded.</summary>
public sealed record TufPeerResult(bool Ok, string? Error, IReadOnlyDictionary<string, long> Versions, int Targets);
