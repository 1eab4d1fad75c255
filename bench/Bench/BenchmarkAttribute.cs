namespace Bench;

/// <summary>Marks a class with a public static Run() as a benchmark with a name.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchmarkAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
