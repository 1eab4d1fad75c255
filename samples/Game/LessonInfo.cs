namespace Glyphwell;

/// <summary>One lesson of the catalogue: its content module, title, first content version and characters.</summary>
public sealed record LessonInfo(string Module, string Title, string Since, IReadOnlyList<CharacterInfo> Characters)
{
    /// <summary>Whether the lesson's pictures can be loaded now (its module is installed).</summary>
    public bool Installed { get; set; }

    /// <summary>Whether the lesson first ships in the running content version.</summary>
    public bool IsNew { get; set; }
}
