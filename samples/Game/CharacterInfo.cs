namespace Glyphwell;

/// <summary>One character of a lesson: the character, its pinyin, a meaning, a word with it and its picture's asset path.</summary>
public sealed record CharacterInfo(string Hanzi, string Pinyin, string Meaning, string Word, string Picture);
