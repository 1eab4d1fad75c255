/*
 * Checks that JSON templates become scene objects with the right layout, field values and
 * references, and that bad input ends in a logged error. The tests parse text with TemplateReader,
 * call Instantiate, then compare the copy with the JSON, using Widget as a target with many kinds
 * of field. Component names are resolved through TypeFinder, which is also tested directly,
 * including against assemblies emitted in memory and loaded while the tests run.
 * ObjectTemplate.AssetResolver is static, so the test that sets it must clear it again. A TestHost
 * has to exist before parsing where logged errors are read, because they are collected in its
 * Errors list.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;

namespace Engine.Tests;

public enum Mood
{
    Calm,
    Busy,
}

public sealed class Settings
{
    public int Volume;
    public string Title = string.Empty;
}

public sealed class Widget : Component
{
    public string Text = string.Empty;
    public int Count;
    public float Ratio { get; set; }
    public Vector2 Offset;
    public Color Tint;
    public Mood Mood;
    public List<int> Numbers = new();
    public Settings Options = new();
    public Texture? Picture;
    public Widget? Partner;
    public SceneObject? Target;
    /// <summary>
    /// Written once by OnCreate and otherwise left empty, so it shows both whether the hook ran and
    /// what the other fields held at that moment.
    /// </summary>
    public string SeenAtCreate = string.Empty;

    /// <summary>
    /// Reads a plain value and a reference together. If the hook ran before references were bound,
    /// the result would end in "/none".
    /// </summary>
    protected internal override void OnCreate() => SeenAtCreate = Text + "/" + (Partner?.Name ?? "none");
}

// A plain class and a component share a short name; only the component is a component type.
public static class TypeNameProbes
{
    /// <summary>
    /// Not a Component, so a lookup must return null for its full name and skip it for the short
    /// name "TallyDial".
    /// </summary>
    public sealed class TallyDial
    {
    }

    public static class Inner
    {
        public sealed class TallyDial : Component
        {
        }
    }
}

public class TemplateTests
{
    private sealed class OneTexture : IAssetResolver
    {
        /// <summary>
        /// One shared instance, so a test can use Assert.Same to prove that the field holds the
        /// resolver's own object.
        /// </summary>
        public readonly Texture Tex = new(2, 2);

        /// <summary>
        /// Answers only when both path and wanted type match; a template that asked for the right
        /// path with another type would get null.
        /// </summary>
        public object? Resolve(string assetPath, Type wantedType) =>
            assetPath == "Game/Art/dot.png" && wantedType == typeof(Texture) ? Tex : null;
    }

    /// <summary>
    /// Covers the value kinds a template can hold: text, numbers, vector, colour, enum, list,
    /// nested object, asset, component reference and object reference. Row is inactive on purpose,
    /// so Cell's OnCreate must not have run when the test looks.
    /// </summary>
    private const string Panel = """
        {
          "name": "ignored-root-name", "layer": 5,
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -20], "pivot": [0.5, 0.5] },
          "components": [
            { "type": "Engine.Tests.Widget", "fields": {
                "Text": "开始 Start", "Count": 3, "Ratio": 0.5, "Offset": [1, 2], "Tint": "#FF000080",
                "Mood": "Busy", "Numbers": [1, 2, 3], "Options": { "Volume": 7, "Title": "t" },
                "Picture": { "asset": "Game/Art/dot.png" },
                "Partner": { "ref": "Row/Cell", "component": "Widget" }, "Target": { "ref": "Row" } } }
          ],
          "children": [
            { "name": "Row", "active": false, "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [10, 20], "size": [100, 30] },
              "children": [ { "name": "Cell", "components": [ { "type": "Widget", "fields": { "Text": "cell" } } ] } ] }
          ]
        }
        """;

    /// <summary>
    /// Instantiates the panel under a parent stretched over the 1280x720 layout area, then checks
    /// layout, values, references and hook timing on that one copy.
    /// </summary>
    [Fact]
    public void A_copy_keeps_layout_and_values_and_its_hooks_see_them()
    {
        using var t = new TestHost();
        var resolver = new OneTexture();
        ObjectTemplate.AssetResolver = resolver;
        try
        {
            var template = TemplateReader.Parse(Panel, "Panel")!;
            var parent = new SceneObject("Canvas");
            parent.Rect.AnchorMin = Vector2.Zero;
            parent.Rect.AnchorMax = Vector2.One;
            parent.Rect.Size = Vector2.Zero;
            var copy = template.Instantiate(parent);

            Assert.Equal("Panel", copy.Name);
            Assert.Same(parent, copy.Parent);
            Assert.Equal(5, copy.Layer);
            // The panel is stretched with size -20, so it measures 1280 - 20 = 1260 by 720 - 20 =
            // 700. The centred pivot splits the difference, which gives the offset of 10 on both
            // axes.
            Assert.Equal(new Rect(10, 10, 1260, 700), copy.LayoutRect);
            var row = copy.FindChild("Row")!;
            Assert.False(row.ActiveSelf);
            // Row is pinned to the panel's top-left corner, so its position (10, 20) is added to
            // the panel's (10, 10). Being inactive does not stop it from having a layout.
            Assert.Equal(new Rect(20, 30, 100, 30), row.LayoutRect);

            var w = copy.GetComponent<Widget>()!;
            Assert.Equal("开始 Start", w.Text);
            // The last two hex digits of the tint are alpha: 0x80 is 128. Mood is matched by its
            // name, "Busy".
            Assert.Equal((3, 0.5f, new Vector2(1, 2), new Color(255, 0, 0, 128), Mood.Busy), (w.Count, w.Ratio, w.Offset, w.Tint, w.Mood));
            Assert.Equal(new[] { 1, 2, 3 }, w.Numbers);
            Assert.Equal((7, "t"), (w.Options.Volume, w.Options.Title));
            Assert.Same(resolver.Tex, w.Picture);
            Assert.Same(row, w.Target);
            Assert.Equal("cell", w.Partner!.Text);
            // Both halves are filled, so fields and references were set before OnCreate, including
            // the reference to a component on an inactive child.
            Assert.Equal("开始 Start/Cell", w.SeenAtCreate);
            Assert.Equal(string.Empty, w.Partner.SeenAtCreate); // inactive: not created yet
            Assert.Equal(new[] { "Game/Art/dot.png" }, template.AssetReferences);
            Assert.Empty(t.Errors);
        }
        finally
        {
            // The resolver is static and would leak into later tests; the "no asset resolver" case
            // below depends on it being null.
            ObjectTemplate.AssetResolver = null;
        }
    }

    /// <summary>
    /// Pairs JSON holding one bad value with the message fragment it must log. The node path is
    /// built from the names in the JSON ('n/c' for a child), while the message prefix and the copy
    /// use the name given to Parse.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"n","components":[{"type":"NoSuchType"}]}""", "node 'n': unknown component type 'NoSuchType'")]
    [InlineData("""{"name":"n","components":[{"type":"Widget","fields":{"Nope":1,"Count":2}}]}""", "node 'n': Widget has no public field or property \"Nope\"")]
    [InlineData("""{"name":"n","components":[{"type":"Widget","fields":{"Count":"three"}}]}""", "node 'n': Widget.Count: \"three\" does not fit a Int32")]
    [InlineData("""{"name":"n","components":[{"type":"Widget","fields":{"Count":1.5}}]}""", "node 'n': Widget.Count: 1.5 does not fit a Int32")]
    [InlineData("""{"name":"n","children":[{"name":"c","components":[{"type":"Widget","fields":{"Picture":{"asset":"x.png"}}}]}]}""", "node 'n/c': Widget.Picture: no asset resolver")]
    [InlineData("""{"name":"n","components":[{"type":"Widget","fields":{"Partner":{"ref":"Missing"}}}]}""", "node 'n': reference \"Missing\" names no object")]
    [InlineData("""{"name":"n","layer":99}""", "node 'n': \"layer\" must be a whole number 0-31")]
    public void Bad_values_are_logged_with_template_and_node_and_the_copy_is_still_made(string json, string expected)
    {
        using var t = new TestHost();
        var template = TemplateReader.Parse(json, "Broken");
        Assert.NotNull(template);
        var copy = template!.Instantiate();
        Assert.Equal("Broken", copy.Name);
        // Both conditions are tested on the same entry, so a prefix from one error and a detail
        // from another cannot pass together.
        Assert.Contains(t.Errors, e => e.StartsWith("Template 'Broken'") && e.Contains(expected));
        // True only for the row that puts an unknown field before a valid Count, which shows that
        // one bad field does not end the reading of the others.
        if (json.Contains("\"Count\":2"))
        {
            Assert.Equal(2, copy.GetComponent<Widget>()!.Count); // the good value next to the bad one is kept
        }
    }

    /// <summary>
    /// Three ways to have no usable root object: text that stops early, a root that is an array,
    /// and empty text. Parse reports them by returning null and logging, not by throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"n\", ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void Malformed_json_gives_no_template_and_a_clear_error(string json)
    {
        using var t = new TestHost();
        Assert.Null(TemplateReader.Parse(json, "Bad"));
        Assert.Contains(t.Errors, e => e.StartsWith("Template 'Bad'"));
    }

    /// <summary>
    /// A stack overflow cannot be caught in .NET and would take the whole test run down, so depth
    /// has to be refused while reading. The brackets are balanced, so the nesting is not cut short
    /// by a missing end.
    /// </summary>
    [Fact]
    public void Nesting_a_million_deep_is_rejected_without_overflowing_the_stack()
    {
        using var t = new TestHost();
        var deep = new string('[', 1_000_000) + new string(']', 1_000_000);
        Assert.Null(TemplateReader.Parse("{\"name\":\"n\",\"children\":" + deep + "}", "Deep"));
        Assert.Contains(t.Errors, e => e.Contains("malformed JSON"));
    }

    /// <summary>
    /// Parses the template before its component type exists, and instantiates it once before and
    /// once after the load. The same template object must pick up the new type, so a failed lookup
    /// may not be remembered.
    /// </summary>
    [Fact]
    public void Component_types_from_an_assembly_loaded_from_bytes_after_start_are_bound()
    {
        using var t = new TestHost();
        var template = TemplateReader.Parse("""{"name":"n","components":[{"type":"Hot.Game.Scorer","fields":{"Score":42,"Label":"高分"}}]}""", "Hot")!;
        var before = template.Instantiate();
        Assert.Empty(before.Components);

        var bytes = EmitComponentAssembly();
        var asm = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(bytes));
        var copy = template.Instantiate();

        var c = Assert.Single(copy.Components);
        Assert.Same(asm, c.GetType().Assembly);
        // The type is unknown at compile time, so its fields have to be read by reflection.
        Assert.Equal(42, c.GetType().GetField("Score")!.GetValue(c));
        Assert.Equal("高分", c.GetType().GetField("Label")!.GetValue(c));
    }

    /// <summary>
    /// Full names of nested types use '+', as reflection writes them. The null rows are two plain
    /// classes and a name that does not exist; the first row must pass over the plain TallyDial and
    /// return the component.
    /// </summary>
    [Theory]
    [InlineData("TallyDial", typeof(TypeNameProbes.Inner.TallyDial))]
    [InlineData("Engine.Tests.TypeNameProbes+Inner+TallyDial", typeof(TypeNameProbes.Inner.TallyDial))]
    [InlineData("Widget", typeof(Widget))]
    [InlineData("Engine.Tests.Widget", typeof(Widget))]
    [InlineData("Canvas", typeof(Engine.UI.Canvas))]
    [InlineData("Settings", null)]
    [InlineData("Engine.Tests.TypeNameProbes+TallyDial", null)]
    [InlineData("NoSuchType", null)]
    public void Component_types_are_found_by_full_or_short_name_and_only_components(string name, Type? expected)
    {
        Assert.Equal(expected, TypeFinder.FindComponentType(name));
    }

    /// <summary>
    /// The first lookup must happen before the second load. It makes the older type a known answer,
    /// so the second lookup also proves that this answer is replaced.
    /// </summary>
    [Fact]
    public void A_short_name_finds_the_newest_loaded_assembly_s_component()
    {
        var older = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(EmitComponentAssembly()));
        Assert.Same(older, TypeFinder.FindComponentType("Scorer")!.Assembly);
        var newer = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(EmitComponentAssembly()));
        Assert.Same(newer, TypeFinder.FindComponentType("Scorer")!.Assembly);
    }

    /// <summary>Builds, in memory, an assembly with a component type "Hot.Game.Scorer" that has two public fields.</summary>
    private static byte[] EmitComponentAssembly()
    {
        // The GUID gives a different assembly name per call, since the default load context
        // refuses a second assembly with a name it already holds. A persisted builder cannot run
        // its types; they become usable only once saved and loaded.
        var ab = new PersistedAssemblyBuilder(new AssemblyName("HotGame" + Guid.NewGuid().ToString("N")), typeof(object).Assembly);
        var module = ab.DefineDynamicModule("HotGame");
        var type = module.DefineType("Hot.Game.Scorer", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineField("Score", typeof(int), FieldAttributes.Public);
        type.DefineField("Label", typeof(string), FieldAttributes.Public);
        // Component's parameterless constructor is not public, hence the NonPublic lookup. The
        // body pushes "this", calls that base constructor and returns, which is the least a
        // derived class needs to be created.
        var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!);
        il.Emit(OpCodes.Ret);
        // The type must be completed before the assembly is saved.
        type.CreateType();
        using var stream = new MemoryStream();
        ab.Save(stream);
        return stream.ToArray();
    }
}
