using System.Numerics;

namespace Engine.Shapes;

/// <summary>Where a ray query met a shape: the point, the surface normal there, the distance along the ray and the shape.</summary>
public readonly record struct RayHit(Vector3 Point, Vector3 Normal, float Distance, Shape Shape)
{
    /// <summary>The scene object the hit shape belongs to.</summary>
    public SceneObject SceneObject => Shape.SceneObject;
}
