/*
 * Builds one fixed table pairing Raylib key codes with engine key names, when the type is first
 * used. Letters, digits and function keys come from loops over code ranges, the rest are listed by
 * hand. The same table is then indexed by code, so both views hold the same keys.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The keys the window reports to the engine, with the names engine code asks for ("A", "F1", "Escape").</summary>
internal static class KeyNames
{
    /// <summary>
    /// Must stay above ByCode: static initializers run in textual order, and ByCode reads this
    /// array. A key listed twice would make ToDictionary throw.
    /// </summary>
    public static readonly (KeyboardKey Key, string Name)[] All = Build();

    /// <summary>The name of each key code, for changes reported by code.</summary>
    public static readonly Dictionary<int, string> ByCode = All.ToDictionary(k => (int)k.Key, k => k.Name);

    private static (KeyboardKey, string)[] Build()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++)
        {
            // The offset from A picks the letter, which relies on consecutive codes: C is 2 past
            // A, giving "C".
            list.Add((k, ((char)('A' + (k - KeyboardKey.A))).ToString()));
        }

        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++)
        {
            list.Add((k, ((char)('0' + (k - KeyboardKey.Zero))).ToString()));
        }

        for (var k = KeyboardKey.F1; k <= KeyboardKey.F12; k++)
        {
            // Offsets start at 0, hence the added 1: F12 is 11 past F1, giving "F12".
            list.Add((k, "F" + (1 + (k - KeyboardKey.F1))));
        }

        list.Add((KeyboardKey.Escape, "Escape"));
        list.Add((KeyboardKey.Enter, "Enter"));
        list.Add((KeyboardKey.KpEnter, "KeypadEnter"));
        list.Add((KeyboardKey.Space, "Space"));
        list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.Backspace, "Backspace"));
        list.Add((KeyboardKey.Delete, "Delete"));
        list.Add((KeyboardKey.Left, "Left"));
        list.Add((KeyboardKey.Right, "Right"));
        list.Add((KeyboardKey.Up, "Up"));
        list.Add((KeyboardKey.Down, "Down"));
        list.Add((KeyboardKey.PageUp, "PageUp"));
        list.Add((KeyboardKey.PageDown, "PageDown"));
        list.Add((KeyboardKey.Home, "Home"));
        list.Add((KeyboardKey.End, "End"));
        // Engine code must ask for "BackQuote"; Raylib's own name, Grave, is not in the table.
        list.Add((KeyboardKey.Grave, "BackQuote"));
        list.Add((KeyboardKey.LeftShift, "LeftShift"));
        list.Add((KeyboardKey.RightShift, "RightShift"));
        list.Add((KeyboardKey.LeftControl, "LeftControl"));
        list.Add((KeyboardKey.RightControl, "RightControl"));
        list.Add((KeyboardKey.LeftAlt, "LeftAlt"));
        list.Add((KeyboardKey.RightAlt, "RightAlt"));
        return list.ToArray();
    }
}
