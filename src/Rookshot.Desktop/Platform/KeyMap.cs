/*
 * Pairs engine keys with raylib keys in one list. An array indexed by raylib code is derived from
 * that list, so FromRaylib needs only a bounds check and a read. Window input walks the list to
 * poll key states and uses FromRaylib for queued codes.
 */
using Raylib_cs;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Platform;

/// <summary>The engine's keys and the raylib keys they come from.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] Pairs = Build();

    /// <summary>
    /// Must stay below Pairs: static initialisers run in textual order, and BuildReverse would
    /// otherwise read Pairs while it is still null.
    /// </summary>
    private static readonly Key[] s_fromRaylib = BuildReverse();

    /// <summary>The engine's key for a raylib key code (as its key queue reports them); <see cref="Key.None"/> for keys the game has no name for.</summary>
    public static Key FromRaylib(int code) => code >= 0 && code < s_fromRaylib.Length ? s_fromRaylib[code] : Key.None;

    private static Key[] BuildReverse()
    {
        // Slots that no pair fills keep the zero value of Key, so gaps read as Key.None only while
        // that member is zero.
        var reverse = new Key[Pairs.Max(p => (int)p.Raylib) + 1];
        foreach (var (key, raylibKey) in Pairs) reverse[(int)raylibKey] = key;
        return reverse;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // These three loops need both enums to number each run consecutively in the same order: i
        // = 2 pairs Key.A + 2 with KeyboardKey.A + 2.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Plus, KeyboardKey.KpAdd),
        ]);
        return list.ToArray();
    }
}
