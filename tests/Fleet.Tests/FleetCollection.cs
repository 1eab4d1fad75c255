namespace Fleet.Tests;

/// <summary>The fleet tests share one built release.</summary>
[CollectionDefinition(Name)]
public sealed class FleetCollection : ICollectionFixture<BootReleases>
{
    public const string Name = "fleet";
}
