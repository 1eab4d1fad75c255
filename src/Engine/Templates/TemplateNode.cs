namespace Engine;

/// <summary>One node of an object template: what a scene object and its components start as.</summary>
public sealed class TemplateNode
{
    /// <summary>Object name.</summary>
    public string Name { get; set; } = "Object";

    /// <summary>Own active flag.</summary>
    public bool Active { get; set; } = true;

    /// <summary>Layer 0-31.</summary>
    public int Layer { get; set; }

    /// <summary>Rectangle layout for interface objects, or null.</summary>
    public RectLayout? Rect { get; set; }

    /// <summary>3D pose, or null for the default pose.</summary>
    public Pose? Pose { get; set; }

    /// <summary>Components in order.</summary>
    public List<TemplateComponent> Components { get; } = new();

    /// <summary>Children in order.</summary>
    public List<TemplateNode> Children { get; } = new();

    /// <summary>Path of this node inside its template, for error messages.</summary>
    public string Path { get; set; } = string.Empty;
}
