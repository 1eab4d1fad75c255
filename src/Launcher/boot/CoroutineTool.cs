/// <summary>A component singleton with no members of its own: an owner for routines of plain objects.</summary>
public sealed class CoroutineTool : MonoSingleton<CoroutineTool>
{
}
