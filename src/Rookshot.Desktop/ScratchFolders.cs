namespace Rookshot.Desktop;

/// <summary>The temporary data folders a run makes for itself (a replay's, a played level's).</summary>
internal static class ScratchFolders
{
    /// <summary>Removes one with all it holds; a file still held open elsewhere is left to the system's temp cleaning.</summary>
    public static void Remove(string? folder)
    {
        if (folder is null) return;
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
