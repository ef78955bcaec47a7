namespace Rookshot.Desktop.Platform;

/// <summary>
/// The window's working directory: a folder of the game's own in the data folder. raylib writes
/// screenshot%03i.png on F12 and screenrec%03i.gif on Ctrl+F12 into the working directory by itself
/// and cannot be told not to; the game takes its own pictures, so those files are swept away here
/// and the folder the player started the game from stays untouched.
/// </summary>
internal static class WorkingFolder
{
    public const string FolderName = "scratch";

    /// <summary>Makes the folder, moves into it and sweeps what an earlier run left. Command-line paths must be absolute by now.</summary>
    public static string Enter(string dataFolder)
    {
        var folder = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(folder);
        Directory.SetCurrentDirectory(folder);
        Sweep(folder);
        return folder;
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
