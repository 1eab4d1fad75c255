namespace Engine;

/// <summary>Copies pictures between textures on the draw backend.</summary>
public static class TextureCopy
{
    /// <summary>Copies a whole texture stretched over a whole render texture, alpha included; false (logged) when the host cannot render off screen.</summary>
    public static bool Blit(Texture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(source.RenderSource, target))
        {
            EngineLog.Error($"Render texture '{target.Name}' cannot be copied into itself");
            return false;
        }

        var all = new Rect(0, 0, target.Width, target.Height);
        return target.Render(s =>
        {
            if (s is ITextureCopySurface copier)
            {
                copier.CopyTexture(source, all);
            }
            else
            {
                s.DrawTexture(source, new Rect(0, 0, source.Width, source.Height), all, Color.White);
            }
        });
    }
}
