namespace Engine.Imaging;

/// <summary>Reads the screen and render textures back into textures through the running host's surface.</summary>
public static class ScreenCapture
{
    /// <summary>The screen's pixels (call from an end-of-frame routine for the finished frame); null (logged) when the host cannot read them.</summary>
    public static Texture? ReadScreen()
    {
        if (EngineHost.Current?.Surface is not IPixelReadback reader)
        {
            EngineLog.Error("Screen read-back is not available on this host");
            return null;
        }

        return reader.ReadScreen();
    }

    /// <summary>A render texture's pixels; null (logged) when the host cannot read them.</summary>
    public static Texture? ReadRenderTexture(RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (EngineHost.Current?.Surface is not IPixelReadback reader)
        {
            EngineLog.Error($"Render texture read-back is not available on this host ('{target.Name}')");
            return null;
        }

        return reader.ReadRenderTexture(target);
    }
}
