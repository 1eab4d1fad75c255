using Engine.Meshes;

namespace Engine.Scene3D;

/// <summary>Shows a mesh at its object's world pose in one flat colour, lit by the scene light, to every camera whose mask holds the object's layer.</summary>
public sealed class MeshView : Component
{
    /// <summary>The mesh; null shows nothing.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Surface colour before lighting.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the mesh is drawn at full colour, without light.</summary>
    public bool Lit { get; set; } = true;

    /// <inheritdoc />
    protected internal override void OnEnable() => SceneViews.For(SceneObject.World).Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => SceneViews.For(SceneObject.World).Remove(this);
}
