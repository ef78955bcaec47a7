using System.Numerics;
using System.Text;
using Rookshot.Engine.Input;

namespace Rookshot.Desktop.Replay;

/// <summary>
/// Passes another input source through and writes what it gave as an <c>--input</c> script: a header
/// line, then pointer and key transitions, pointer moves and (in the window) time steps, by frame.
/// Lines gather in a fixed buffer and reach the file whole, about twice a second, so steady play
/// allocates nothing and a killed run loses half a second at most, never half a line.
/// </summary>
internal sealed class InputRecorder : IInputSource, IDisposable
{
    private const int FlushEveryFrames = 30;
    private const int BufferChars = 16 * 1024;

    private readonly IInputSource _inner;
    private readonly FileStream _file;
    private readonly char[] _chars = new char[BufferChars];
    private readonly byte[] _bytes = new byte[Encoding.UTF8.GetMaxByteCount(BufferChars)];
    private int _length;
    private long _lastFlushFrame;
    private long _frame;
    private bool _held;
    private Vector2 _position; // where a script starts too

    public InputRecorder(IInputSource inner, string path)
    {
        _inner = inner;
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    /// <summary>The first line; written before frame 1.</summary>
    public void WriteHeader(string headerJson)
    {
        var bytes = Encoding.UTF8.GetBytes(headerJson + "\n");
        _file.Write(bytes);
        _file.Flush();
    }

    public void Sample(long frame, InputSample sample)
    {
        _inner.Sample(frame, sample);
        _frame = frame;
        var p = sample.PointerPosition;
        if (sample.PointerPressed && sample.PointerReleased)
        {
            // Both in one frame: the order follows from how the frame ended.
            if (sample.PointerHeld) { Pointer(frame, "up", p); Pointer(frame, "down", p); }
            else { Pointer(frame, "down", p); Pointer(frame, "up", p); }
        }
        else if (sample.PointerPressed) Pointer(frame, "down", p);
        else if (sample.PointerReleased) Pointer(frame, "up", p);
        else if (sample.PointerHeld != _held) Pointer(frame, sample.PointerHeld ? "down" : "up", p);
        else if (p != _position) Pointer(frame, "move", p);
        _held = sample.PointerHeld;
        _position = p;
        foreach (var key in sample.KeysPressed) KeyLine(frame, key);
        if (frame - _lastFlushFrame >= FlushEveryFrames) Flush(frame);
    }

    /// <summary>The window's time step for <paramref name="frame"/>.</summary>
    public void Delta(long frame, float delta)
    {
        Room();
        Put("{\"frame\": "); Number(frame); Put(", \"dt\": "); Number(delta); Put("}\n");
    }

    private void Pointer(long frame, string action, Vector2 p)
    {
        Room();
        Put("{\"frame\": "); Number(frame); Put(", \"pointer\": \""); Put(action);
        Put("\", \"x\": "); Number(p.X); Put(", \"y\": "); Number(p.Y); Put("}\n");
    }

    private void KeyLine(long frame, Key key)
    {
        Room();
        Put("{\"frame\": "); Number(frame); Put(", \"key\": \""); Put(KeyName(key)); Put("\"}\n");
    }

    // A defined enum value hands back its cached name: no text made per key.
    private static string KeyName(Key key) => key.ToString();

    private void Room()
    {
        if (_length > BufferChars - 256) Flush(_lastFlushFrame);
    }

    private void Put(string text)
    {
        text.AsSpan().CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
    }

    private void Number(long n)
    {
        n.TryFormat(_chars.AsSpan(_length), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        _length += written;
    }

    // The shortest text that reads back as the same float, so a replay sees the very same deltas.
    private void Number(float f)
    {
        f.TryFormat(_chars.AsSpan(_length), out int written, "R", System.Globalization.CultureInfo.InvariantCulture);
        _length += written;
    }

    private void Flush(long frame)
    {
        _lastFlushFrame = frame;
        if (_length == 0) return;
        int n = Encoding.UTF8.GetBytes(_chars, 0, _length, _bytes, 0);
        _length = 0;
        // One write of whole lines: a kill lands before or after it, not inside a line.
        _file.Write(_bytes, 0, n);
        _file.Flush();
    }

    public void Dispose()
    {
        // Marks how far the run went: frames after the last input still count in a replay.
        if (_frame > 0)
        {
            Room();
            Put("{\"frame\": "); Number(_frame); Put(", \"end\": true}\n");
        }
        Flush(_lastFlushFrame);
        _file.Dispose();
    }
}
