using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The load context of hot-loaded game code. Every reference the game assembly makes is answered
/// from the app's own context, so the engine, the launcher and the framework are shared, never
/// loaded a second time.
/// </summary>
public sealed class CodeLoadContext : AssemblyLoadContext
{
    /// <summary>Makes a context; a collectible one can be unloaded with everything loaded into it.</summary>
    public CodeLoadContext(string name, bool collectible)
        : base(name, collectible)
    {
    }

    /// <inheritdoc />
    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // Already loaded by the app: share it (engine, launcher, framework).
        foreach (var asm in Default.Assemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(assemblyName, asm.GetName()))
            {
                return asm;
            }
        }

        // Null lets the app's own context resolve it, so it is still shared.
        return null;
    }
}
