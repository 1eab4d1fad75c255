namespace ReleaseFormat.Trust;

/// <summary>Names this assembly from code that must not reach into the launcher.</summary>
public static class TrustMarker
{
}
