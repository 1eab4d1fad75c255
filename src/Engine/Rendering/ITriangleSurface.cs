using System.Numerics;

namespace Engine;

/// <summary>A draw surface that also fills flat-coloured triangles (the 3D cameras draw through it).</summary>
public interface ITriangleSurface
{
    /// <summary>Fills triangles: three corners in surface pixels per triangle, one colour per triangle, drawn in order.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> corners, ReadOnlySpan<Color> colors);
}
