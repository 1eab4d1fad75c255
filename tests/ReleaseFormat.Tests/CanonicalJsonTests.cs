/*
 * Pins the byte form that signatures are made over, and the strict parser for metadata.
 * CanonicalJson.Encode accepts both a JsonNode and a JsonElement, and the two must agree byte for
 * byte or a signature made through one would fail through the other. Refusals surface as a
 * TrustException whose Failure is Format.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ReleaseFormat.Trust;

namespace ReleaseFormat.Tests;

public sealed class CanonicalJsonTests
{
    /// <summary>
    /// Keys sort by code point after unescaping: U+FF5A comes before the emoji U+1F600, although
    /// UTF-16 order would put the emoji's surrogate first. Just quotes and backslashes stay
    /// escaped; tabs and line breaks are written raw.
    /// </summary>
    [Theory]
    [InlineData("""{ "b" : 1, "a" : [true, false, null] }""", """{"a":[true,false,null],"b":1}""")]
    [InlineData("""{"s":"quote \" backslash \\ tab \t newline \n"}""", "{\"s\":\"quote \\\" backslash \\\\ tab \t newline \n\"}")]
    [InlineData("""{"é":1,"z":2,"A":3,"😀":4,"ｚ":5}""", """{"A":3,"z":2,"é":1,"ｚ":5,"😀":4}""")]
    [InlineData("""{"n":-0,"m":123456789012345}""", """{"m":123456789012345,"n":0}""")]
    [InlineData("""{"u":"\u00e9\ud83d\ude00"}""", """{"u":"é😀"}""")]
    [InlineData("""{"nested":{"y":{},"x":[]}}""", """{"nested":{"x":[],"y":{}}}""")]
    [InlineData("""{"a\u0062":1,"aa":"\u0022q"}""", """{"aa":"\"q","ab":1}""")]
    public void Encodes_the_form_TUF_signs(string json, string canonical)
    {
        Assert.Equal(canonical, Encoding.UTF8.GetString(CanonicalJson.Encode(JsonNode.Parse(json))));
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(canonical, Encoding.UTF8.GetString(CanonicalJson.Encode(doc.RootElement)));
    }

    /// <summary>
    /// 1e3 and 1.0 are whole in value but still refused, so the written form of the number decides.
    /// </summary>
    [Theory]
    [InlineData("""{"f":1.5}""")]
    [InlineData("""{"f":1e3}""")]
    [InlineData("""{"f":1.0}""")]
    public void Refuses_what_has_no_canonical_form(string json)
    {
        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => CanonicalJson.Encode(JsonNode.Parse(json))).Failure);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => CanonicalJson.Encode(doc.RootElement)).Failure);
    }

    /// <summary>
    /// A C# string can hold half a surrogate pair, but UTF-8 cannot encode it.
    /// </summary>
    [Fact]
    public void Refuses_a_lone_surrogate() =>
        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => CanonicalJson.Encode(new JsonObject { ["s"] = "\ud800" })).Failure);

    /// <summary>
    /// The rows are a repeated key, text after the object, a top level that is no object, and a
    /// cut-off object.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"a":2}""")]
    [InlineData("""{"a":1} trailing""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"a":""")]
    public void Metadata_parsing_refuses_ambiguous_or_broken_json(string json) =>
        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => TufJson.ParseObject(Encoding.UTF8.GetBytes(json))).Failure);

    /// <summary>
    /// The brackets balance, so depth alone is what gets this refused.
    /// </summary>
    [Fact]
    public void Metadata_parsing_refuses_deep_nesting()
    {
        var deep = new string('[', 100) + new string(']', 100);
        Assert.Equal(TrustFailure.Format, Assert.Throws<TrustException>(() => TufJson.ParseObject(Encoding.UTF8.GetBytes("{\"a\":" + deep + "}"))).Failure);
    }
}
