/// <summary>One file of a module as its signed manifest lists it.</summary>
/// <param name="Path">Relative path below the data root.</param>
/// <param name="Sha256">Lower-case hex SHA-256 of its bytes.</param>
/// <param name="SizeKB">Size in kilobytes, rounded up.</param>
public sealed record ModuleFile(string Path, string Sha256, int SizeKB);
