namespace Rookshot.Engine.Services;

/// <summary>Checks relative data-folder paths (no rooted paths, no "..", no empty parts) and tells file failures apart.</summary>
internal static class DataPath
{
    public static string Check(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var normalised = path.Replace('\\', '/');
        if (normalised.StartsWith('/') || Path.IsPathRooted(path))
            throw new ArgumentException($"\"{path}\" must be relative to the data folder", nameof(path));
        foreach (var part in normalised.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw new ArgumentException($"\"{path}\" must stay inside the data folder", nameof(path));
        }
        return normalised;
    }

    /// <summary>A failure of the file system (full disk, read-only folder, a directory where a file goes), not of the code.</summary>
    public static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;
}
