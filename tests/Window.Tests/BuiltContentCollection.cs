namespace Window.Tests;

/// <summary>The panel tests share one build of the repository's content.</summary>
[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built launcher content";
}
