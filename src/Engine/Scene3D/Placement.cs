using System.Numerics;

namespace Engine.Scene3D;

/// <summary>World placement of scene objects: their poses multiplied up the parent chain.</summary>
public static class Placement
{
    /// <summary>Converts degrees about X, Y and Z (applied Z, then X, then Y) to a rotation.</summary>
    public static Quaternion FromDegrees(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>Local-to-world matrix of an object (row vectors: point times matrix).</summary>
    public static Matrix4x4 WorldMatrix(SceneObject o)
    {
        var m = o.Pose.LocalMatrix;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            m *= p.Pose.LocalMatrix;
        }

        return m;
    }

    /// <summary>World position of an object's origin.</summary>
    public static Vector3 WorldPosition(SceneObject o) => WorldMatrix(o).Translation;
}
