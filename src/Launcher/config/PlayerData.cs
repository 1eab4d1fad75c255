/// <summary>A small record of the game's own; the launcher only deletes its file before a content update.</summary>
[Serializable]
public class PlayerData
{
    /// <summary>A choice made in the game.</summary>
    public bool IsChooseXiaoJingling;
}
