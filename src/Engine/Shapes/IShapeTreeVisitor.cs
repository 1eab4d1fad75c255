namespace Engine.Shapes;

/// <summary>Tests one item of a <see cref="ShapeTree"/> against a ray; the tree calls it for every item whose box the ray enters.</summary>
public interface IShapeTreeVisitor
{
    /// <summary>True with the hit distance when the item is hit closer than maxT.</summary>
    bool Test(int item, float maxT, out float t);
}
