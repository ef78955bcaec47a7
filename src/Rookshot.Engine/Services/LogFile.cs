namespace Rookshot.Engine.Services;

/// <summary>
/// The log's file in a data folder: one stream kept open, every line flushed to the system as it is
/// written (so a killed run keeps it), moved aside to rookshot.log.1 once it would grow past its cap.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly IDataFolder _folder;
    private readonly long _maxBytes;
    private Stream? _stream;
    private long _length;

    private LogFile(IDataFolder folder, long maxBytes)
    {
        _folder = folder;
        _maxBytes = maxBytes;
    }

    public string Where => Describe(_folder);

    public static string Describe(IDataFolder folder) => $"{folder.Location}/{Log.FilePath}";

    /// <summary>The opened file, or null with the reason it cannot be written.</summary>
    public static LogFile? Open(IDataFolder folder, long maxBytes, out string? failure)
    {
        var file = new LogFile(folder, maxBytes);
        failure = file.Guarded(file.Reopen);
        if (failure is null) return file;
        file.Dispose();
        return null;
    }

    /// <summary>Appends one line's bytes; null when written, else why not (the file is closed then).</summary>
    public string? Write(byte[] line) => Guarded(() =>
    {
        if (_length > 0 && _length + line.Length > _maxBytes)
        {
            _stream!.Dispose();
            _stream = null;
            _folder.Move(Log.FilePath, Log.RotatedFilePath);
            Reopen();
        }
        _stream!.Write(line);
        _stream.Flush();
        _length += line.Length;
    });

    public void Dispose()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            // Closing a file that could not be written fails the same way; nothing is left to save.
        }
        _stream = null;
    }

    private void Reopen()
    {
        _stream = _folder.OpenAppend(Log.FilePath);
        _length = _folder.Length(Log.FilePath);
    }

    private string? Guarded(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e) when (DataPath.IsFileFault(e))
        {
            Dispose();
            return e.Message;
        }
    }

}
