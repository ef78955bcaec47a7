using System.Text.Json;

namespace Rookshot.Engine.Services;

/// <summary>
/// Integer preferences by text key in prefs.json (a JSON object of key to integer), read on first
/// use and written atomically on every change. A value that is not a 32-bit integer costs only its
/// key (its default, one log line; the file as it was is copied to a numbered prefs.json.bad). A file
/// that is no JSON object, or no regular file, is set aside whole as a numbered prefs.json.bad,
/// logged, and the game goes on with defaults. A save that fails (a full disk, a
/// read-only folder) leaves the file on disk as it was: the values live on in memory, the failure
/// is told once, and every later change tries again. With <see cref="Writes"/> set, a change only
/// queues the save (changes made before it runs go into the same write) and the failure is told by
/// <see cref="TellSaveFailure"/> on the game thread.
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    /// <summary>What an atomic write on disk leaves behind when it is cut short.</summary>
    public const string StaleTempName = FileName + DiskDataFolder.TempSuffix;

    private readonly IDataFolder _folder;
    // Held while the values change on the game thread and while the writer reads them.
    private readonly object _gate = new();
    private readonly Action _saveQueued;
    // Keys in no order (the file and Entries sort them), with room made at load for the keys play
    // adds (a first win stores three): a tree would make a node for each inside that frame.
    private Dictionary<string, int>? _values;

    /// <summary>New keys the store takes after its load without growing.</summary>
    internal const int KeyRoom = 256;
    private bool _saveQueuedFlag;
    private bool _failureTold;
    private volatile string? _failureToTell;
    private volatile bool _unsaved;

    public PrefsStore(IDataFolder folder)
    {
        _folder = folder;
        _saveQueued = SaveQueued;
    }

    /// <summary>Where saves run: null saves at once on the caller's thread.</summary>
    public WriteBehind? Writes { get; set; }

    /// <summary>Raised once, at the first save that fails, with the log line that tells it.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>The last save failed: what is in memory is newer than the file.</summary>
    public bool Unsaved => _unsaved;

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>Every key and value, in key order.</summary>
    public IEnumerable<KeyValuePair<string, int>> Entries => Sorted(Values.ToArray());

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var values = Values;
        lock (_gate) values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        var values = Values;
        bool removed;
        lock (_gate) removed = values.Remove(key);
        if (removed) Save();
    }

    public void DeleteAll()
    {
        var values = Values;
        lock (_gate) values.Clear();
        Save();
    }

    /// <summary>
    /// Logs and raises <see cref="SaveFailed"/> for a queued save that failed since the last call (on
    /// the first failure only, as a save at once does). The runtime calls it once a frame.
    /// </summary>
    public void TellSaveFailure()
    {
        if (_failureToTell is not { } line) return;
        _failureToTell = null;
        Log.Error(line);
        SaveFailed?.Invoke(line);
    }

    /// <summary>
    /// The first win of a run made the first new key and the first queued save: the tree's insert,
    /// and the file's text made on the writer thread, whose cold code then held up the game thread's
    /// own first-time work. A scene load does both here once per process, into throwaway copies,
    /// without reading or writing a file.
    /// </summary>
    internal static void WarmUpOnce()
    {
        if (Interlocked.Exchange(ref s_warmed, 1) == 0) WarmUp();
    }

    internal static void WarmUp()
    {
        var scratch = new Dictionary<string, int>(StringComparer.Ordinal) { ["b"] = 1 };
        scratch["a"] = 2;
        scratch["c"] = 3;
        scratch.Remove("b");
        Serialise(Sorted(scratch.ToArray()));
    }

    private static int s_warmed;

    private Dictionary<string, int> Values => _values ??= Load();

    /// <summary>Reads the file if not yet read and makes room for the keys play may add; a load calls it.</summary>
    internal void MakeRoom()
    {
        var values = Values;
        lock (_gate) values.EnsureCapacity(values.Count + KeyRoom);
    }

    private static KeyValuePair<string, int>[] Sorted(KeyValuePair<string, int>[] entries)
    {
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    private Dictionary<string, int> Load()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        RemoveStaleTemp();
        switch (_folder.Kind(FileName))
        {
            case DataFileKind.Missing:
                return values;
            case DataFileKind.Other:
                SetAsideWhole("not a regular file");
                return values;
        }
        byte[] contents;
        try
        {
            contents = _folder.ReadAllBytes(FileName);
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            // Moved aside rather than left, or the next save would replace what could not be read.
            SetAsideWhole($"cannot be read: {e.Message}");
            return values;
        }
        List<(string Key, string Value)>? bad = null;
        try
        {
            using var doc = JsonDocument.Parse(contents);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    values[p.Name] = v;
                    continue;
                }
                // One wrong value costs only its own key: a hand-edited setting must not cost the levels.
                values.Remove(p.Name);
                (bad ??= new()).Add((p.Name, Shown(p.Value)));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException)
        {
            SetAsideWhole(e.Message);
            return new Dictionary<string, int>(StringComparer.Ordinal);
        }
        if (bad is not null) KeepAsideAndDrop(contents, values, bad);
        return values;
    }

    private void SetAsideWhole(string why)
    {
        string aside;
        try
        {
            aside = AsideNames.For(_folder, FileName);
            _folder.Move(FileName, aside);
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            Log.Info($"{FileName} is damaged ({why}) and cannot be moved aside ({e.Message}); starting from defaults");
            return;
        }
        Log.Info($"{FileName} is damaged ({why}); kept as {aside}, starting from defaults");
    }

    /// <summary>
    /// The file as it was goes to a numbered .bad copy, and the file is written again at once without
    /// the bad keys: they read as their defaults, the copy keeps what the player wrote, and the next
    /// start finds nothing to set aside again.
    /// </summary>
    private void KeepAsideAndDrop(byte[] contents, Dictionary<string, int> values, List<(string Key, string Value)> bad)
    {
        string kept;
        bool copied = false;
        try
        {
            var aside = AsideNames.For(_folder, FileName);
            _folder.WriteAtomically(aside, contents);
            copied = true;
            kept = $"the file as it was is kept as {aside}";
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            // No copy, so the file is not rewritten either: the bad value stays where the player wrote it.
            kept = $"the file is left as it is, no copy could be made: {e.Message}";
        }
        foreach (var (key, value) in bad)
            Log.Info($"{FileName}: \"{key}\" is {value}, not a whole number; using its default ({kept})");
        if (!copied) return;
        Write(Serialise(values));
        if (Writes is null) TellSaveFailure();
    }

    // The value as written, cut short: an array of a million numbers is not worth a log line of its own.
    private static string Shown(JsonElement value)
    {
        const int Longest = 40;
        var text = value.GetRawText();
        return text.Length <= Longest ? text : text[..Longest] + "…";
    }

    private void Save()
    {
        if (Writes is not { } writes)
        {
            Write(Serialise());
            TellSaveFailure();
            return;
        }
        lock (_gate)
        {
            // A save already waiting writes this change too.
            if (_saveQueuedFlag) return;
            _saveQueuedFlag = true;
        }
        writes.Post(_saveQueued);
    }

    private void SaveQueued()
    {
        KeyValuePair<string, int>[] entries;
        lock (_gate)
        {
            _saveQueuedFlag = false;
            // A copy: the game thread must not wait while the text is made (the first time, with its
            // code still cold, that was a millisecond or more inside the frame of the first win).
            entries = _values!.ToArray();
        }
        Write(Serialise(Sorted(entries)));
    }

    private byte[] Serialise() => Serialise(Sorted(_values!.ToArray()));

    private static byte[] Serialise(IEnumerable<KeyValuePair<string, int>> entries)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in entries) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Write(byte[] contents)
    {
        try
        {
            _folder.WriteAtomically(FileName, contents);
            _unsaved = false;
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            _unsaved = true;
            if (_failureTold) return;
            _failureTold = true;
            _failureToTell = $"progress is not being saved: cannot write {_folder.Location}/{FileName} ({e.Message})";
        }
    }

    // A run killed between writing the temp file and renaming it leaves the temp behind.
    private void RemoveStaleTemp()
    {
        try
        {
            if (_folder.Exists(StaleTempName)) _folder.Delete(StaleTempName);
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            // A folder that cannot be changed fails the next save too, and that is where it is told.
        }
    }

}
