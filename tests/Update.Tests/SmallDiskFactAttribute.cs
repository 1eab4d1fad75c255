namespace Update.Tests;

/// <summary>A fact that needs a small tmpfs; skipped with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } why)
        {
            Skip = why;
        }
    }
}
