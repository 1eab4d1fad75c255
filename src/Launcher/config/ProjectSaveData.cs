/// <summary>The yes/no facts the launcher remembers between starts: video watched, agreements accepted.</summary>
[Serializable]
public class ProjectSaveData
{
    /// <summary>The opening video has been watched.</summary>
    public bool IsWatchOpenVedio;

    /// <summary>The privacy policy has been accepted.</summary>
    public bool Agreement_Protocol_yinsi;

    /// <summary>The user agreement has been accepted.</summary>
    public bool Agreement_Protocol_yonghu;
}
