using Engine;

/// <summary>
/// A plain full-window message drawn without templates or bundles, for a start that cannot go on
/// (the launch interface or the game's code is missing or damaged): the user sees why instead of a
/// frozen window.
/// </summary>
public sealed class BootMessage : Component, IDrawPassParticipant
{
    /// <summary>Name of the message's scene object.</summary>
    public const string ObjectName = "BootMessage";

    /// <summary>The headline.</summary>
    public string Title { get; set; } = "无法启动";

    /// <summary>What the user can do, in Chinese and English.</summary>
    public string Body { get; set; } = string.Empty;

    /// <summary>The cause, for a support request.</summary>
    public string Detail { get; set; } = string.Empty;

    /// <inheritdoc />
    public int DrawOrder => 1_000_000;

    /// <summary>Shows a message over everything (replacing one already shown) and logs its cause.</summary>
    public static BootMessage Show(string body, string detail)
    {
        EngineLog.Error("Boot stopped: " + detail);
        var existing = SceneObject.FindByName(ObjectName);
        if (existing != null)
        {
            EngineObject.Destroy(existing);
        }

        var o = new SceneObject(ObjectName);
        o.KeepAlive();
        var m = o.AddComponent<BootMessage>();
        m.Body = body;
        m.Detail = detail;
        return m;
    }

    /// <inheritdoc />
    public void Draw(IDrawSurface surface)
    {
        surface.FillRect(new Rect(0, 0, surface.Width, surface.Height), new Color(0x0F, 0x1B, 0x2D));
        var w = Math.Min(880f, surface.Width - 48f);
        var card = new Rect((surface.Width - w) / 2, (surface.Height / 2f) - 150, w, 300);
        surface.FillRect(card, Color.White, 12);
        surface.FillRect(new Rect(card.X + 40, card.Y + 24, 72, 6), new Color(0xF2, 0xC9, 0x4C), 3);
    }

    /// <inheritdoc />
    protected override void OnGui()
    {
        var sw = Platform.ScreenWidth;
        var sh = Platform.ScreenHeight;
        var w = Math.Min(880f, sw - 48f);
        var x = ((sw - w) / 2) + 40;
        var y = (sh / 2f) - 150;
        ImmediateGui.Label(new Rect(x, y + 40, w - 80, 60), Title, 40, new Color(0x1F, 0x29, 0x37));
        ImmediateGui.Label(new Rect(x, y + 112, w - 80, 110), Body, 22, new Color(0x1F, 0x29, 0x37));
        ImmediateGui.Label(new Rect(x, y + 232, w - 80, 52), Detail, 16, new Color(0x6B, 0x72, 0x80));
    }
}
