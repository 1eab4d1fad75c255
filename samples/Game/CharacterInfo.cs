namespace Glyphwell;

/// <summary>One character of a lesson: the character, its pinyin, a meaning, a word with it, its picture's asset path and its spoken reading's (null: none).</summary>
public sealed record CharacterInfo(string Hanzi, string Pinyin, string Meaning, string Word, string Picture, string? Sound = null);
