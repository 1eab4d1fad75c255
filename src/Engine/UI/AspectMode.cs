namespace Engine.UI;

/// <summary>How an aspect fitter keeps its ratio.</summary>
public enum AspectMode
{
    /// <summary>Leaves the size alone.</summary>
    None,

    /// <summary>Keeps the width and sets the height from the ratio.</summary>
    WidthControlsHeight,

    /// <summary>Keeps the height and sets the width from the ratio.</summary>
    HeightControlsWidth,

    /// <summary>As large as fits inside the parent, centred.</summary>
    FitInParent,

    /// <summary>As small as covers the parent, centred.</summary>
    EnvelopeParent,
}
