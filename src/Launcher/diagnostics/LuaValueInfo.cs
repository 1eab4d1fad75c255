/// <summary>One inspected member of a value handed over from scripts: its name, type and text.</summary>
public class LuaValueInfo
{
    /// <summary>Member name, or "[i]" for an element.</summary>
    public string name = null!;

    /// <summary>Full type name of the value (" " when it could not be read).</summary>
    public string valueType = null!;

    /// <summary>The value's text form ("Null" when missing).</summary>
    public string valueStr = null!;

    /// <summary>True for compound values that can be inspected further.</summary>
    public bool isValue;
}
