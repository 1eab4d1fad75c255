/// <summary>A script's file name inside its bundle and the bundle's name, as the naming function gives them.</summary>
public struct BackName
{
    /// <summary>The file name inside the bundle (ends with ".lua.bytes").</summary>
    public string fileName;

    /// <summary>The bundle name ("lua" plus the folder path in lower case with "_" for "/").</summary>
    public string bname;

    /// <summary>Makes the pair.</summary>
    public BackName(string fileName, string bname)
    {
        this.fileName = fileName;
        this.bname = bname;
    }
}
