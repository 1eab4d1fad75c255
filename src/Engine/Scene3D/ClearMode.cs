namespace Engine.Scene3D;

/// <summary>What a scene camera does with its picture before drawing, by code.</summary>
public enum ClearMode
{
    /// <summary>Fill with the background colour (there is no sky box; the colour stands in).</summary>
    Sky = 1,

    /// <summary>Fill with the background colour.</summary>
    SolidColor = 2,

    /// <summary>Keep the colours; only depth would be reset (drawing is sorted, so nothing is done).</summary>
    DepthOnly = 3,

    /// <summary>Keep everything and draw over it.</summary>
    Nothing = 4,
}
