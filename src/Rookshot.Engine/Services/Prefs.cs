/*
 * Forwards each call to the PrefsStore of Runtime.Current, looked up anew every time, so calls
 * follow whichever runtime is current and throw InvalidOperationException when that yields no
 * store.
 */
using Rookshot.Engine.Core;

namespace Rookshot.Engine.Services;

/// <summary>The current runtime's integer preferences.</summary>
public static class Prefs
{
    private static PrefsStore Store => Runtime.Current?.Prefs ?? throw new InvalidOperationException("no runtime is running");

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();
}
