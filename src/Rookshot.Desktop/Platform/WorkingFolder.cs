namespace Rookshot.Desktop.Platform;

/// <summary>
/// The window's working directory: a folder of the game's own in the data folder. raylib writes
/// screenshot%03i.png on F12 and screenrec%03i.gif on Ctrl+F12 into the working directory by itself
/// and cannot be told not to; the game takes its own pictures, so those files are swept away here
/// and the folder the player started the game from stays untouched. A data folder the game cannot
/// write must not stop the window: the folder is then made in a temporary folder of this run's,
/// where screenshots go too.
/// </summary>
internal static class WorkingFolder
{
    public const string FolderName = "scratch";

    private static string? s_temporary;

    /// <summary>This run's temporary folder, made on first use (for what the data folder cannot take).</summary>
    public static string Temporary => s_temporary ??= Directory.CreateTempSubdirectory("rookshot-").FullName;

    /// <summary>
    /// Makes the folder, moves into it and sweeps what an earlier run left. Command-line paths must be
    /// absolute by now. <paramref name="refusal"/> is why the data folder could not have it (the folder
    /// is then in <see cref="Temporary"/>), else null.
    /// </summary>
    public static string Enter(string dataFolder, out string? refusal)
    {
        refusal = null;
        var folder = Path.Combine(dataFolder, FolderName);
        try
        {
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = e.Message;
            folder = Path.Combine(Temporary, FolderName);
            Directory.CreateDirectory(folder);
            Directory.SetCurrentDirectory(folder);
        }
        Sweep(folder);
        return folder;
    }

    /// <summary>At exit: removes this run's temporary scratch folder, and the temporary folder itself unless screenshots are in it.</summary>
    public static void Leave()
    {
        if (s_temporary is not { } temporary) return;
        try
        {
            var scratch = Path.Combine(temporary, FolderName);
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
            if (!Directory.EnumerateFileSystemEntries(temporary).Any()) Directory.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left in the temporary folder, which the system clears.
        }
    }

    /// <summary>Deletes raylib's own pictures and recordings from the folder.</summary>
    public static void Sweep(string folder)
    {
        try
        {
            foreach (var pattern in (ReadOnlySpan<string>)["screenshot*.png", "screenrec*.gif"])
            {
                foreach (var file in Directory.EnumerateFiles(folder, pattern)) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still being written is swept on the next press or at exit.
        }
    }
}
