/*
 * Pins how LuaDebugTool describes a live object as a flat list of entries, where isValue marks an
 * entry whose type is compound rather than plain. checkIsValue makes that choice from a type
 * alone, while getUserDataInfo builds the list from an instance. Arrays, generic lists and plain
 * objects report their contents differently, so they are tested apart. Sample supplies the members
 * for the plain object case and one item of the list case.
 */
namespace Launcher.Tests;

public class ValueInspectorTests
{
    public enum Mood
    {
        Calm,
    }

    /// <summary>
    /// The tests look these members up by name and value, so renaming one or changing its initial
    /// value breaks them.
    /// </summary>
    public sealed class Sample
    {
        public static int Shared = 7;
        public string? Missing;
        public Mood Feeling = Mood.Calm;

        public int Number => 42;

        public string Broken => throw new InvalidOperationException("getter failed");

        public List<int> Items { get; } = new() { 1 };

        /// <summary>
        /// C# compiles an indexer to a property called "Item", which is the name its entry is
        /// looked up by.
        /// </summary>
        public int this[int i] => i;
    }

    /// <summary>
    /// A string is a reference type and an enum a user-defined one, yet both count as plain,
    /// because their text says everything.
    /// </summary>
    [Theory]
    [InlineData(typeof(bool), false)]
    [InlineData(typeof(byte), false)]
    [InlineData(typeof(sbyte), false)]
    [InlineData(typeof(char), false)]
    [InlineData(typeof(decimal), false)]
    [InlineData(typeof(double), false)]
    [InlineData(typeof(float), false)]
    [InlineData(typeof(int), false)]
    [InlineData(typeof(uint), false)]
    [InlineData(typeof(long), false)]
    [InlineData(typeof(ulong), false)]
    [InlineData(typeof(short), false)]
    [InlineData(typeof(ushort), false)]
    [InlineData(typeof(string), false)]
    [InlineData(typeof(Mood), false)]
    [InlineData(typeof(object), true)]
    [InlineData(typeof(List<int>), true)]
    [InlineData(typeof(int[]), true)]
    public void Only_compound_types_are_values_to_inspect(Type type, bool expected) =>
        Assert.Equal(expected, LuaDebugTool.checkIsValue(type));

    [Fact]
    public void Array_elements_become_text_entries()
    {
        var list = LuaDebugTool.getUserDataInfo(new[] { 1, 2, 3 });
        Assert.Equal(new[] { "[0]", "[1]", "[2]" }, list.Select(e => e.name));
        Assert.Equal(new[] { "1", "2", "3" }, list.Select(e => e.valueStr));
        // The elements are ints, but array entries report the type of their text, so the element
        // type is lost here.
        Assert.All(list, e => Assert.Equal("System.String", e.valueType));
        Assert.All(list, e => Assert.False(e.isValue));
    }

    [Fact]
    public void Generic_list_items_keep_their_own_types()
    {
        var list = LuaDebugTool.getUserDataInfo(new List<object> { new Sample(), new Uri("http://127.0.0.1/") });
        Assert.Equal(new[] { "[0]", "[1]" }, list.Select(e => e.name));
        Assert.All(list, e => Assert.True(e.isValue));
        // The list is declared over object, so this name can come only from the item's runtime
        // type.
        Assert.Equal(typeof(Sample).FullName, list[0].valueType);
        Assert.Equal("http://127.0.0.1/", list[1].valueStr);
    }

    [Fact]
    public void Plain_objects_list_properties_then_fields_with_null_entries_for_failures()
    {
        var list = LuaDebugTool.getUserDataInfo(new Sample());
        // ToDictionary throws on a repeated key, so this line also checks that no member is listed
        // twice.
        var byName = list.ToDictionary(e => e.name);
        Assert.Equal("42", byName["Number"].valueStr);
        Assert.Equal("System.Int32", byName["Number"].valueType);
        Assert.False(byName["Number"].isValue);
        Assert.Equal(("Null", " ", false), (byName["Broken"].valueStr, byName["Broken"].valueType, byName["Broken"].isValue));
        Assert.Equal(("Null", " "), (byName["Item"].valueStr, byName["Item"].valueType)); // an indexer cannot be read without an index
        Assert.True(byName["Items"].isValue);
        Assert.Equal(("Null", " ", false), (byName["Missing"].valueStr, byName["Missing"].valueType, byName["Missing"].isValue));
        Assert.Equal("Calm", byName["Feeling"].valueStr);
        Assert.False(byName["Feeling"].isValue);
        Assert.Equal("7", byName["Shared"].valueStr);
        var names = list.Select(e => e.name).ToList();
        // IndexOf gives -1 for an absent name, which would pass here, but the lookups above
        // already proved that Number is present.
        Assert.True(names.IndexOf("Number") < names.IndexOf("Missing")); // properties come before fields
    }

    [Fact]
    public void Bad_inputs_raise_errors_instead_of_partial_lists()
    {
        Assert.ThrowsAny<Exception>(() => LuaDebugTool.getUserDataInfo(null!));
        // The null follows a good element, so a list holding just "[0]" would be the partial
        // result that must not come back.
        Assert.ThrowsAny<Exception>(() => LuaDebugTool.getUserDataInfo(new object?[] { "a", null }));
        Assert.ThrowsAny<Exception>(() => LuaDebugTool.getUserDataInfo(new KeyValuePair<int, int>(1, 2))); // generic, no Count
        Assert.ThrowsAny<Exception>(() => LuaDebugTool.getUserDataInfo(new Dictionary<string, int> { ["a"] = 1 })); // Item takes no integer
    }
}
