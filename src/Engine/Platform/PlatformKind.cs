namespace Engine;

/// <summary>Kind of platform the app runs as; the host decides (desktop unless told otherwise).</summary>
public enum PlatformKind
{
    Desktop = 0,
    Android = 1,
    IOS = 2,
}
