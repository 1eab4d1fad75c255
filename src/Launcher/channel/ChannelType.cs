namespace GameChannel;

/// <summary>Distribution channels this build knows; the app version file names one of them.</summary>
public enum ChannelType
{
    /// <summary>The internal test channel.</summary>
    Test = 0,
}
