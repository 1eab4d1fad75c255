namespace Engine.Devices;

/// <summary>Sits on the permission dialog: when the dialog goes away without an answer, the waiting request is refused (and nothing is remembered).</summary>
internal sealed class PermissionDialog : Component
{
    public Action? Gone;

    /// <inheritdoc />
    protected internal override void OnDestroyed() => Gone?.Invoke();
}
