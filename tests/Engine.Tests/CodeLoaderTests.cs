/*
 * Checks how CodeLoader accepts supplementary metadata files and loads game assemblies from bytes.
 * The metadata cases take real framework files and damage them in numbered ways. The assembly
 * tests emit a small library in memory whose Entry.Start calls HotCodeProbe.Hit, so a rise in Hits
 * shows that the loaded code ran against this same test assembly. The loader is fetched for the
 * current host, so a TestHost must exist first.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Tests;

/// <summary>Counts calls from hot-loaded code; seeing them here proves the code shares this assembly.</summary>
public static class HotCodeProbe
{
    /// <summary>
    /// Static and never reset, so a test compares it with the value read before its own call.
    /// </summary>
    public static int Hits;

    public static void Hit() => Interlocked.Increment(ref Hits);
}

public class CodeLoaderTests
{
    /// <summary>
    /// The folder of the running runtime, which also holds the mscorlib.dll, System.dll and
    /// System.Core.dll used as samples.
    /// </summary>
    private static readonly string FrameworkDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;

    /// <summary>
    /// Columns: the file read, the name it is claimed to be, the damage number and the expected
    /// result. The name may come with or without ".dll", as the first two rows show. Damage 1 to 3
    /// changes the bytes, and 4 changes the mode instead.
    /// </summary>
    public static TheoryData<string, string, int, MetadataResult> MetadataCases => new()
    {
        { "mscorlib.dll", "mscorlib.dll", 0, MetadataResult.Ok },
        { "System.Core.dll", "System.Core", 0, MetadataResult.Ok },
        { "System.dll", "mscorlib.dll", 0, MetadataResult.WrongName },
        { "System.dll", "System.dll", 1, MetadataResult.NotMetadata },   // truncated to half
        { "System.dll", "System.dll", 2, MetadataResult.NotMetadata },   // random bytes
        { "System.dll", "System.dll", 3, MetadataResult.Empty },
        { "System.dll", "System.dll", 4, MetadataResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void Metadata_files_are_checked_against_their_name(string file, string expectedName, int damage, MetadataResult expected)
    {
        using var t = new TestHost();
        var bytes = File.ReadAllBytes(Path.Combine(FrameworkDir, file));
        var mode = MetadataMode.Superset;
        bytes = damage switch
        {
            1 => bytes[..(bytes.Length / 2)],
            2 => RandomBytes(bytes.Length),
            3 => [],
            _ => bytes,
        };
        if (damage == 4)
        {
            mode = (MetadataMode)99;
        }

        var loader = CodeLoader.ForCurrentHost();
        Assert.Equal(expected, loader.LoadSupplementaryMetadata(expectedName, bytes, mode));
        // Only an accepted file is recorded. Every refusal leaves the list empty.
        Assert.Equal(expected == MetadataResult.Ok ? 1 : 0, loader.Metadata.Count);
        if (expected == MetadataResult.Ok)
        {
            // Offering the same file twice is reported as AlreadyLoaded and adds no second entry.
            Assert.Equal(MetadataResult.AlreadyLoaded, loader.LoadSupplementaryMetadata(expectedName, bytes, mode));
            Assert.Single(loader.Metadata);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Assemblies_load_from_bytes_share_the_app_and_run_a_static_entry(bool collectible)
    {
        using var t = new TestHost();
        var loader = CodeLoader.ForCurrentHost();
        var before = HotCodeProbe.Hits;

        // The name differs per case, "HotGameFalse" and "HotGameTrue", so the two runs do not load
        // assemblies of the same name into one process.
        var asm = loader.LoadAssembly(EmitGame("HotGame" + collectible), "game", collectible);

        Assert.NotNull(asm);
        // The newest context is last in the list, and it must be the one that owns the loaded
        // assembly.
        Assert.Same(loader.Contexts[^1], System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(asm));
        Assert.Equal(collectible, loader.Contexts[^1].IsCollectible);
        Assert.NotNull(CodeLoader.FindType(asm, "Entry"));
        Assert.Null(CodeLoader.FindType(asm, "Nope"));
        Assert.True(CodeLoader.InvokeStatic(asm, "Entry", "Start"));
        // One more hit means the emitted call reached this very HotCodeProbe. A second copy of the
        // test assembly would have counted in its own static field.
        Assert.Equal(before + 1, HotCodeProbe.Hits);
        // A missing method and a null assembly both give false without an exception.
        Assert.False(CodeLoader.InvokeStatic(asm, "Entry", "Missing"));
        Assert.False(CodeLoader.InvokeStatic(null, "Entry", "Start"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Bad_assembly_bytes_load_nothing_and_say_why(int damage)
    {
        using var t = new TestHost();
        var good = EmitGame("BadGame" + damage);
        // The cases are no bytes at all, the first third of a valid assembly, and 4096 random
        // bytes.
        byte[]? bytes = damage switch
        {
            0 => null,
            1 => good[..(good.Length / 3)],
            _ => RandomBytes(4096),
        };
        Assert.Null(CodeLoader.ForCurrentHost().LoadAssembly(bytes));
        Assert.Contains(t.Errors, e => e.StartsWith("Game code 'game':", StringComparison.Ordinal));
        // A failed load must leave no context behind in the loader.
        Assert.Empty(CodeLoader.ForCurrentHost().Contexts);
    }

    private static byte[] RandomBytes(int n)
    {
        // The length is also the seed, so the same size gives the same bytes on every run and a
        // failure can be repeated.
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }

    // A real assembly with "Entry.Start()" that calls back into this test assembly.
    private static byte[] EmitGame(string name)
    {
        // PersistedAssemblyBuilder can save what it emits, which the loader needs because it takes
        // bytes and not a live assembly.
        var ab = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        var module = ab.DefineDynamicModule(name);
        // Abstract and sealed together are how a C# static class looks in metadata.
        var type = module.DefineType("Entry", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Abstract | TypeAttributes.Sealed);
        var start = type.DefineMethod("Start", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes);
        var il = start.GetILGenerator();
        il.Emit(OpCodes.Call, typeof(HotCodeProbe).GetMethod(nameof(HotCodeProbe.Hit))!);
        il.Emit(OpCodes.Ret);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        ab.Save(stream);
        return stream.ToArray();
    }
}
