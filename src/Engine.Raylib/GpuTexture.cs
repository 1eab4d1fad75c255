using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The uploaded copy of an engine texture, kept in <see cref="Texture.BackendData"/>.</summary>
internal sealed class GpuTexture
{
    public Texture2D Handle;
    public int Version;
    public bool Smooth;
    public WeakReference<Texture> Source = null!;
}
