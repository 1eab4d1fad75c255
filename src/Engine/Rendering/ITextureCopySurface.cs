namespace Engine;

/// <summary>A draw surface that can replace pixels outright (no blending), so copies keep every colour and alpha as they are.</summary>
public interface ITextureCopySurface
{
    /// <summary>Replaces the pixels of a rectangle with a whole texture stretched over it.</summary>
    void CopyTexture(Texture source, Rect dest);
}
