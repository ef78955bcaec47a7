namespace Rookshot.Engine.Services;

/// <summary>Checks relative data-folder paths: no rooted paths, no "..", no empty parts.</summary>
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
}
