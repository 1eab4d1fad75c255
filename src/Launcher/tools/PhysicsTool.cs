using System.Numerics;
using Engine;
using Engine.Scene3D;
using Engine.Shapes;

/// <summary>
/// Ray queries for the game code: from the screen pointer through the main camera, or from a
/// point along a direction, filtered by one layer or by a layer mask; a hit or nothing.
/// </summary>
public class PhysicsTool : Component
{
    /// <summary>The segment from one point to another on the default layers; true with the hit when something is hit.</summary>
    public static bool Linecast(Vector3 beginPos, Vector3 endPos, out RayHit hitInfo) =>
        RayQuery.Segment(beginPos, endPos, RayQuery.DefaultLayers, out hitInfo);

    /// <summary>From the main camera through the pointer, up to a distance, on one layer (index taken modulo 32).</summary>
    public static RayHit? RayCastLayer(int distance, int layer) => RayCastLayers(distance, 1 << layer);

    /// <summary>From the main camera through the pointer, up to a distance, on the layers of a mask.</summary>
    public static RayHit? RayCastLayers(int distance, int layer)
    {
        var camera = SceneCamera.Main;
        if (camera == null)
        {
            EngineLog.Error("PhysicsTool: there is no main camera to cast from");
            return null;
        }

        var (origin, direction) = camera.PixelRay(Input.PointerPosition);
        return RayQuery.Cast(origin, direction, distance, layer, out var hit) ? hit : null;
    }

    /// <summary>From a point along a direction for a distance, on one layer (index taken modulo 32).</summary>
    public static RayHit? LineCastLayer(Vector3 origin, Vector3 drection, int distance, int layer)
    {
        // The red guide line of the development editor has no counterpart here: there is no editor view.
        return LineCastLayers(origin, drection, distance, 1 << layer);
    }

    /// <summary>From a point along a direction for a distance, on the layers of a mask.</summary>
    public static RayHit? LineCastLayers(Vector3 origin, Vector3 drection, int distance, int layer) =>
        RayQuery.Cast(origin, drection, distance, layer, out var hit) ? hit : null;
}
