using System.Text;

namespace Rookshot.Engine.Scenes;

/// <summary>
/// Reads scene and template files safely: only regular files, only inside the given folders (a
/// symlink whose target leaves them is refused), never more than <see cref="SceneRules.MaxFileBytes"/>.
/// A FIFO or a device is refused before it is opened: opening a FIFO blocks until a writer comes,
/// and /dev/zero never ends.
/// </summary>
internal static class SceneFileAccess
{
    public static string ReadText(string file, IReadOnlyList<string> folders)
    {
        var target = Path.GetFullPath(file);
        try
        {
            if (File.ResolveLinkTarget(file, returnFinalTarget: true) is { } link)
            {
                target = link.FullName;
                if (!folders.Any(f => IsInside(target, f)))
                    throw new SceneException($"{file}: a link to {target}, outside the scene folders; not read");
            }
        }
        catch (IOException e)
        {
            throw new SceneException($"{file}: cannot be read: {e.Message}", e);
        }
        if (!IsRegularFile(target)) throw new SceneException($"{file}: not a regular file (a FIFO, a device or a folder); not read");
        try
        {
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > SceneRules.MaxFileBytes) throw TooLarge(file, stream.Length);
            // Read at most one byte past the limit: the file may grow after its length was taken.
            var buffer = new byte[Math.Min(stream.Length + 1, SceneRules.MaxFileBytes + 1)];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > SceneRules.MaxFileBytes) throw TooLarge(file, total);
            var span = buffer.AsSpan(0, total);
            if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
            return Encoding.UTF8.GetString(span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneException($"{file}: cannot be read: {e.Message}", e);
        }
    }

    /// <summary>Whether <paramref name="path"/> lies inside <paramref name="folder"/> (the folder itself may be a link).</summary>
    public static bool IsInside(string path, string folder)
    {
        foreach (var f in new[] { Path.GetFullPath(folder), Resolved(folder) })
        {
            if (f is not null && path.StartsWith(f.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static string? Resolved(string folder)
    {
        try
        {
            return Directory.ResolveLinkTarget(folder, returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static SceneException TooLarge(string file, long bytes) =>
        new($"{file}: {bytes} bytes, over the {SceneRules.MaxFileBytes / (1024 * 1024)} MB a scene file may have; not read");

    private static bool IsRegularFile(string path) => Services.RegularFiles.Is(path);
}
