using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The uploaded copy of an engine texture, kept in <see cref="Texture.BackendData"/>.</summary>
internal sealed class GpuTexture
{
    public Texture2D Handle;
    public int Version;
    public bool Smooth;
    public WeakReference<Texture> Source = null!;

    // A render texture's colour buffer shown as a texture: owned by the render texture, stored bottom row first.
    public bool Borrowed;
}
