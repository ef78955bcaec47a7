namespace Rookshot.Engine.Services;

/// <summary>
/// A data-folder read or append met something other than a regular file (a FIFO would block the
/// open until a writer came, a device may never end). An <see cref="IOException"/>, so callers that
/// already treat an unreadable file as a file fault keep doing so.
/// </summary>
public sealed class NotARegularFileException(string path)
    : IOException($"{path}: not a regular file (a folder, a FIFO, a device or a dangling link); not opened")
{
    public string Path { get; } = path;
}
