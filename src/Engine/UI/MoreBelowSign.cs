namespace Engine.UI;

/// <summary>
/// Shows its children (a fade and an arrow, say) while a scroll view has more content below
/// what is shown, and hides them once the reader has reached the end.
/// </summary>
public sealed class MoreBelowSign : Component
{
    /// <summary>The scroll view watched.</summary>
    public ScrollView? View { get; set; }

    /// <inheritdoc />
    protected internal override void OnLateFrame()
    {
        var show = View != null && View.IsAlive && View.MoreBelow;
        for (var i = 0; i < SceneObject.ChildCount; i++)
        {
            var child = SceneObject.GetChild(i);
            if (child.ActiveSelf != show)
            {
                child.SetActive(show);
            }
        }
    }
}
