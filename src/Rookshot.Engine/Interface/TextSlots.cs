using System.Runtime.InteropServices;

namespace Rookshot.Engine.Interface;

/// <summary>
/// Strings for one text that changes in play, made once: one of each length up to a most, whose
/// characters are written over for each new value, so that showing a line built in play (a win's
/// shots and time) allocates nothing. A value given out stays valid only until the next value of the
/// same length: give it only to the one <see cref="Text"/> it is for. Longer values are made new.
/// </summary>
public sealed class TextSlots
{
    private readonly string[] _byLength;
    private readonly char[] _scratch;

    public TextSlots(int longest)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(longest);
        _byLength = new string[longest + 1];
        _byLength[0] = "";
        for (int n = 1; n <= longest; n++) _byLength[n] = new string('\0', n);
        _scratch = new char[Math.Max(1, longest)];
    }

    /// <summary>The longest value held without a new string.</summary>
    public int Longest => _byLength.Length - 1;

    /// <summary>Room to write a value into before <see cref="Take"/>.</summary>
    public Span<char> Scratch => _scratch;

    /// <summary>The first <paramref name="length"/> characters of <see cref="Scratch"/> as this slot's string.</summary>
    public string Take(int length) => Take(_scratch.AsSpan(0, length));

    /// <summary>The characters as this slot's string of their length.</summary>
    public string Take(ReadOnlySpan<char> value)
    {
        if (value.Length >= _byLength.Length) return new string(value);
        var s = _byLength[value.Length];
        // A string made here and held by nobody else: its characters are this slot's to write.
        value.CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(s.AsSpan()), s.Length));
        return s;
    }
}
