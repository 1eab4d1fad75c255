namespace Engine.Imaging;

/// <summary>
/// A draw surface that can read its pixels back: the window backend implements it. Read the
/// screen from an end-of-frame routine to get the finished picture of the current frame.
/// </summary>
public interface IPixelReadback
{
    /// <summary>The screen as drawn so far this frame, or null when it cannot be read.</summary>
    Texture? ReadScreen();

    /// <summary>The current content of a render texture, or null when it cannot be read.</summary>
    Texture? ReadRenderTexture(RenderTexture target);
}
