using System.Numerics;

namespace Engine;

/// <summary>A draw surface that also fills flat-coloured triangles with an optional depth test (the 3D cameras draw through it).</summary>
public interface ITriangleSurface
{
    /// <summary>
    /// Fills triangles in order: three corners per triangle, X and Y in surface pixels and Z a
    /// depth from 0 (nearest) to 1 (farthest), one colour per triangle. With the depth test a
    /// pixel is only drawn where nothing nearer was drawn since the last <see cref="ClearDepth"/>.
    /// </summary>
    void FillTriangles(ReadOnlySpan<Vector3> corners, ReadOnlySpan<Color> colors, bool depthTest);

    /// <summary>Sets the depth everywhere to farthest, leaving the colours as they are.</summary>
    void ClearDepth();
}
