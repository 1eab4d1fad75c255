namespace Engine;

/// <summary>A draw surface that can also draw into render textures (the window backend).</summary>
public interface IRenderTargetSurface
{
    /// <summary>Clears a render texture and runs the drawing callback into it; false when it failed.</summary>
    bool RenderInto(RenderTexture target, Action<IDrawSurface> draw);

    /// <summary>Frees the backend resources of a render texture.</summary>
    void Release(RenderTexture target);
}
