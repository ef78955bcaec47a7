using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>
/// A small key-value store in data.dt in the data folder: loaded on first use, written back whole
/// (atomically) on every change. The file is typed JSON that can only yield text, whole numbers,
/// floating-point numbers, booleans and nulls. An entry whose value does not fit its type is left
/// out with a log line (the file as it was is copied to a numbered data.dt.bad first), and a FIFO or
/// folder in the file's place is set aside the same way. Otherwise nothing is caught: a file that
/// does not hold such a dictionary fails the access that loads it and is left as it is; the next
/// access tries again.
/// </summary>
public static class LocalStorage
{
    public const string FileName = "data.dt";

    // What was loaded, per world: each runtime reads its own data folder.
    private sealed class State
    {
        public Dictionary<string, object?>? Data;
    }

    private static readonly WorldLocal<State> s_state = new(static _ => new State());

    /// <summary>Where the file is, for messages.</summary>
    public static string StoredDataPath => Folder.Location + "/" + FileName;

    public static int Gold
    {
        get => Get("gold", static () => 0);
        set => Set("gold", value);
    }

    public static int Level
    {
        get
        {
            int level = Get("level", static () => 1);
            return level == 0 ? 1 : level;
        }
        set => Set("level", value);
    }

    private static Dictionary<string, object?> Data
    {
        get
        {
            var folder = Folder;
            var state = s_state.Value;
            return state.Data ??= Load(folder);
        }
    }

    private static IDataFolder Folder => Runtime.Current?.DataFolder ?? throw new InvalidOperationException("no runtime is running");

    private static Dictionary<string, object?> Load(IDataFolder folder)
    {
        switch (folder.Kind(FileName))
        {
            case DataFileKind.Missing:
                return new Dictionary<string, object?>(StringComparer.Ordinal);
            case DataFileKind.Other:
                // A FIFO or a folder holds nothing of the player's: set aside, and the store starts empty.
                var moved = AsideNames.For(folder, FileName);
                folder.Move(FileName, moved);
                Log.Info($"{StoredDataPath} is not a regular file; kept as {moved}, starting empty");
                return new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        var bytes = folder.ReadAllBytes(FileName);
        var dropped = new List<(string Key, string Held)>();
        var data = LocalStorageFormat.Decode(bytes, StoredDataPath, dropped);
        if (dropped.Count == 0) return data;
        // One bad entry costs only its own key: the file as it was is copied aside once, and written
        // again without it, so the next start has nothing to set aside.
        var aside = AsideNames.For(folder, FileName);
        folder.WriteAtomically(aside, bytes);
        foreach (var (key, held) in dropped)
            Log.Info($"{FileName}: \"{key}\" is {held}; left out (the file as it was is kept as {aside})");
        folder.WriteAtomically(FileName, LocalStorageFormat.Encode(data));
        return data;
    }

    private static T Get<T>(string key, Func<T> init)
    {
        var data = Data;
        if (data.TryGetValue(key, out var stored))
        {
            if (stored is null)
            {
                if (default(T) is null) return default!;
                throw new InvalidCastException($"{FileName}: \"{key}\" holds null, not a {typeof(T).Name}");
            }
            if (stored is T value) return value;
            throw new InvalidCastException($"{FileName}: \"{key}\" holds a {stored.GetType().Name}, not a {typeof(T).Name}");
        }
        var made = init();
        // Kept in memory only; it reaches the file with the next change.
        data[key] = made;
        return made;
    }

    private static void Set<T>(string key, T value)
    {
        Data[key] = value;
        Save();
    }

    private static void Save() => Folder.WriteAtomically(FileName, LocalStorageFormat.Encode(s_state.Value.Data!));
}
