/*
 * Converts text to enum values, with failed parses either thrown or replaced by a fallback.
 */
namespace Rookshot.Game.birds.utils;

/// <summary>Enum parsing by member name (case-sensitive).</summary>
public static class REnum
{
    public static T Parse<T>(string value) where T : struct, Enum => Enum.Parse<T>(value, ignoreCase: false);

    public static T Parse<T>(string value, T defaultValue) where T : struct, Enum
    {
        try
        {
            return Enum.Parse<T>(value, ignoreCase: false);
        }
        catch (Exception e) when (e is ArgumentException or OverflowException)
        {
            // Null, unknown and out-of-range text lands here; numeric text like "42" parses even
            // when undeclared.
            return defaultValue;
        }
    }
}
