/*
 * Keeps, for one world, the registers of its enabled mesh views and cameras, which For creates on
 * first request and hands back afterwards. The weak table does not keep a world alive.
 */
using System.Runtime.CompilerServices;

namespace Engine.Scene3D;

/// <summary>The enabled mesh views of one world, in the order they were enabled.</summary>
internal sealed class SceneViews
{
    private static readonly ConditionalWeakTable<World, SceneViews> Sets = new();
    private readonly List<MeshView> _views = new();
    private readonly List<SceneCamera> _cameras = new();

    public IReadOnlyList<MeshView> Views => _views;

    public IReadOnlyList<SceneCamera> Cameras => _cameras;

    public static SceneViews For(World world) => Sets.GetValue(world, static _ => new SceneViews());

    public void Add(MeshView v)
    {
        // The linear search makes a repeated add harmless: the view keeps its place.
        if (!_views.Contains(v))
        {
            _views.Add(v);
        }
    }

    public void Remove(MeshView v) => _views.Remove(v);

    public void Add(SceneCamera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    public void Remove(SceneCamera c) => _cameras.Remove(c);
}
