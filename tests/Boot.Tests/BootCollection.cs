namespace Boot.Tests;

/// <summary>The boot tests share one built release (building it, with its video, takes seconds).</summary>
[CollectionDefinition(Name)]
public sealed class BootCollection : ICollectionFixture<BootReleases>
{
    public const string Name = "boot";
}
