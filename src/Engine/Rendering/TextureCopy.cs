namespace Engine;

/// <summary>Copies pictures between textures on the draw backend.</summary>
public static class TextureCopy
{
    /// <summary>Draws a whole texture stretched over a whole render texture; false (logged) when the host cannot render off screen.</summary>
    public static bool Blit(Texture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(source.RenderSource, target))
        {
            EngineLog.Error($"Render texture '{target.Name}' cannot be copied into itself");
            return false;
        }

        return target.Render(s => s.DrawTexture(source, new Rect(0, 0, source.Width, source.Height), new Rect(0, 0, target.Width, target.Height), Color.White));
    }
}
