namespace Engine;

/// <summary>One supplementary metadata image that was accepted: its assembly's name, version and size.</summary>
public sealed record MetadataRecord(string Name, Version Version, int Bytes, MetadataMode Mode);
