using System.Numerics;
using System.Text.Json;

namespace Rookshot.Engine.Input;

/// <summary>
/// Input from a script of JSON lines, one event per line:
/// <c>{"frame": 10, "pointer": "down", "x": 270, "y": 480}</c> ("down", "move", "up") and
/// <c>{"frame": 30, "key": "W"}</c> (a press), or a key held from one frame to another:
/// <c>{"frame": 30, "key": "Left", "state": "down"}</c> ... <c>{"frame": 60, "key": "Left", "state": "up"}</c>;
/// a gamepad: <c>{"frame": 5, "pad": "A"}</c> (a press, or with "state" as for keys) and
/// <c>{"frame": 5, "stick": [0.5, 0]}</c> (the right stick, held until changed). Positions are viewport
/// pixels from the bottom-left; frame 1 is the first step. <c>{"frame": 5, "dt": 0.0167}</c> gives that
/// frame's time step (a recorded window run) and <c>{"frame": 900, "end": true}</c> the last frame a
/// recording covers; a first line with <c>"header"</c> describes a recording and is left to the host. A
/// recording cut short by a kill may end in half a line: in a file with a header, that last line is dropped.
/// Time steps and an end belong to recordings only, and an end lies at most
/// <see cref="MaxFramesPastInput"/> frames past the last line before it.
/// Events can also be queued from code.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>Pointer coordinates a script may give, in either direction: far past any viewport, still safe for the physics.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>Characters of the script an error line quotes at most.</summary>
    public const int MaxQuoted = 200;

    /// <summary>How far a recording's end may lie past its last input or time step: ten minutes at 60 frames a second.</summary>
    public const long MaxFramesPastInput = 10 * 60 * 60;

    private readonly SortedDictionary<long, List<ScriptEvent>> _events = new();
    private readonly Dictionary<long, float> _deltas = new();
    private bool _held;
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<PadButton> _padHeld = new();
    private Vector2 _stick;
    private Vector2 _position;

    /// <summary>A recording's end line, or else its last line (a recording cut short by a kill has no end line).</summary>
    public long LastFrame => EndFrame ?? LastInputFrame;

    private long LastInputFrame => Math.Max(_events.Count == 0 ? 0 : _events.Keys.Max(), _deltas.Count == 0 ? 0 : _deltas.Keys.Max());

    /// <summary>The frame a recording's end line names, if it has one.</summary>
    public long? EndFrame { get; private set; }

    /// <summary>Whether the script's first line is a recording's header.</summary>
    public bool HasHeader { get; private set; }

    /// <summary>The time step recorded for <paramref name="frame"/>, if any.</summary>
    public bool TryGetDelta(long frame, out float delta) => _deltas.TryGetValue(frame, out delta);

    public static ScriptedInput Parse(string text, string sourceName)
    {
        var input = new ScriptedInput();
        var lines = text.Split('\n');
        bool cutShort = lines.Length > 0 && lines[^1].Trim().Length > 0;
        int endLine = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            try
            {
                if (i == 0 && IsHeader(line))
                {
                    input.HasHeader = true;
                    continue;
                }
                var kind = input.ParseLine(line);
                if (kind is null) continue;
                // Without its header a recording would start from the player's own progress and,
                // headless, never stop: what it was cannot be told, so it is not played at all.
                if (!input.HasHeader)
                    throw new FormatException($"a line with \"{kind}\" belongs to a recording, but the first line is no recording header");
                if (kind == "end") endLine = lineNumber;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                if (input.HasHeader && cutShort && i == lines.Length - 1) break;
                throw new FormatException($"{sourceName}:{lineNumber}: {e.Message}", e);
            }
        }
        if (input.EndFrame is { } end && end - input.LastInputFrame > MaxFramesPastInput)
            throw new FormatException($"{sourceName}:{endLine}: \"end\" at frame {end} lies more than {MaxFramesPastInput} frames (10 minutes) past the last input, at frame {input.LastInputFrame}");
        return input;
    }

    private static bool IsHeader(string line)
    {
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("header", out _);
    }

    public ScriptedInput PointerDown(long frame, float x, float y) => Add(new ScriptEvent(frame, ScriptAction.Down, new Vector2(x, y), Key.None));

    public ScriptedInput PointerMove(long frame, float x, float y) => Add(new ScriptEvent(frame, ScriptAction.Move, new Vector2(x, y), Key.None));

    public ScriptedInput PointerUp(long frame, float x, float y) => Add(new ScriptEvent(frame, ScriptAction.Up, new Vector2(x, y), Key.None));

    public ScriptedInput PressKey(long frame, Key key) => Add(new ScriptEvent(frame, ScriptAction.Key, Vector2.Zero, key));

    /// <summary>The key goes down on <paramref name="frame"/> and stays down until <see cref="KeyUp"/>.</summary>
    public ScriptedInput KeyDown(long frame, Key key) => Add(new ScriptEvent(frame, ScriptAction.KeyDown, Vector2.Zero, key));

    public ScriptedInput KeyUp(long frame, Key key) => Add(new ScriptEvent(frame, ScriptAction.KeyUp, Vector2.Zero, key));

    public ScriptedInput PadPress(long frame, PadButton button) => Add(new ScriptEvent(frame, ScriptAction.Pad, Vector2.Zero, Key.None, button));

    public ScriptedInput PadDown(long frame, PadButton button) => Add(new ScriptEvent(frame, ScriptAction.PadDown, Vector2.Zero, Key.None, button));

    public ScriptedInput PadUp(long frame, PadButton button) => Add(new ScriptEvent(frame, ScriptAction.PadUp, Vector2.Zero, Key.None, button));

    /// <summary>The right stick from this frame on.</summary>
    public ScriptedInput Stick(long frame, float x, float y) => Add(new ScriptEvent(frame, ScriptAction.Stick, new Vector2(x, y), Key.None));

    /// <summary>A press and a release a few frames later at one point.</summary>
    public ScriptedInput Tap(long frame, float x, float y, int holdFrames = 2)
    {
        PointerDown(frame, x, y);
        return PointerUp(frame + Math.Max(holdFrames, 1), x, y);
    }

    private ScriptedInput Add(ScriptEvent e)
    {
        if (e.Frame < 1) throw new FormatException($"frame {e.Frame} is before the first frame (1)");
        if (!_events.TryGetValue(e.Frame, out var list)) _events[e.Frame] = list = new List<ScriptEvent>();
        list.Add(e);
        return this;
    }

    public void Sample(long frame, InputSample sample)
    {
        if (_events.TryGetValue(frame, out var list))
        {
            foreach (var e in list)
            {
                switch (e.Action)
                {
                    case ScriptAction.Down:
                        _position = e.Position;
                        if (!_held) sample.PointerPressed = true;
                        _held = true;
                        break;
                    case ScriptAction.Move:
                        _position = e.Position;
                        break;
                    case ScriptAction.Up:
                        _position = e.Position;
                        if (_held) sample.PointerReleased = true;
                        _held = false;
                        break;
                    case ScriptAction.Key:
                        sample.KeysPressed.Add(e.Key);
                        break;
                    case ScriptAction.KeyDown:
                        if (_keysHeld.Add(e.Key)) sample.KeysPressed.Add(e.Key);
                        break;
                    case ScriptAction.KeyUp:
                        _keysHeld.Remove(e.Key);
                        break;
                    case ScriptAction.Pad:
                        sample.PadPressed.Add(e.Button);
                        break;
                    case ScriptAction.PadDown:
                        if (_padHeld.Add(e.Button)) sample.PadPressed.Add(e.Button);
                        break;
                    case ScriptAction.PadUp:
                        _padHeld.Remove(e.Button);
                        break;
                    case ScriptAction.Stick:
                        _stick = e.Position;
                        break;
                }
            }
        }
        foreach (var k in _keysHeld)
        {
            if (!sample.KeysPressed.Contains(k)) sample.KeysHeld.Add(k);
        }
        foreach (var b in _padHeld)
        {
            if (!sample.PadPressed.Contains(b)) sample.PadHeld.Add(b);
        }
        sample.PadLook = _stick;
        sample.PointerHeld = _held;
        sample.PointerPosition = _position;
    }

    /// <summary>Reads one line; the name of a recording's own line ("dt", "end"), or null for an input event.</summary>
    private string? ParseLine(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("each line is a JSON object");
        if (!root.TryGetProperty("frame", out var frameEl))
            throw new FormatException("\"frame\" (a whole number) is missing");
        if (frameEl.ValueKind != JsonValueKind.Number || !frameEl.TryGetInt64(out long frame))
            throw new FormatException($"\"frame\" must be a whole number from 1 to {long.MaxValue}, found {Quote(frameEl.GetRawText())}");
        if (frame < 1) throw new FormatException($"frame {frame} is before the first frame (1)");
        if (root.TryGetProperty("end", out var endEl))
        {
            if (endEl.ValueKind != JsonValueKind.True) throw new FormatException("\"end\" can only be true");
            EndFrame = frame;
            return "end";
        }
        if (root.TryGetProperty("dt", out var dtEl))
        {
            if (dtEl.ValueKind != JsonValueKind.Number || !dtEl.TryGetDouble(out double dt) || !double.IsFinite(dt) || dt < 0 || dt > 10)
                throw new FormatException($"\"dt\" must be a number of seconds from 0 to 10, found {Quote(dtEl.GetRawText())}");
            _deltas[frame] = (float)dt;
            return "dt";
        }
        Add(ParseEvent(frame, root));
        return null;
    }

    private static ScriptEvent ParseEvent(long frame, JsonElement root)
    {
        if (root.TryGetProperty("key", out var keyEl))
        {
            var name = keyEl.GetString() ?? "";
            if (!Enum.TryParse<Key>(name, ignoreCase: false, out var key) || key == Key.None || int.TryParse(name, out _))
                throw new FormatException($"unknown key {Quote(name)}");
            var keyAction = !root.TryGetProperty("state", out var stateEl) ? ScriptAction.Key : stateEl.GetString() switch
            {
                "down" => ScriptAction.KeyDown,
                "up" => ScriptAction.KeyUp,
                var other => throw new FormatException($"unknown key state {Quote(other ?? "")} (down, up)"),
            };
            return new ScriptEvent(frame, keyAction, Vector2.Zero, key);
        }
        if (root.TryGetProperty("pad", out var padEl))
        {
            var name = padEl.GetString() ?? "";
            if (!Enum.TryParse<PadButton>(name, ignoreCase: false, out var button) || int.TryParse(name, out _))
                throw new FormatException($"unknown pad button {Quote(name)}");
            var padAction = !root.TryGetProperty("state", out var padState) ? ScriptAction.Pad : padState.GetString() switch
            {
                "down" => ScriptAction.PadDown,
                "up" => ScriptAction.PadUp,
                var other => throw new FormatException($"unknown pad state {Quote(other ?? "")} (down, up)"),
            };
            return new ScriptEvent(frame, padAction, Vector2.Zero, Key.None, button);
        }
        if (root.TryGetProperty("stick", out var stickEl))
        {
            if (stickEl.ValueKind != JsonValueKind.Array || stickEl.GetArrayLength() != 2)
                throw new FormatException("\"stick\" is [x, y], each -1..1");
            var v = new Vector2(Math.Clamp(Coordinate(stickEl[0], "stick"), -1f, 1f), Math.Clamp(Coordinate(stickEl[1], "stick"), -1f, 1f));
            return new ScriptEvent(frame, ScriptAction.Stick, v, Key.None);
        }
        if (!root.TryGetProperty("pointer", out var ptrEl))
            throw new FormatException("a line needs \"pointer\" or \"key\"");
        var action = ptrEl.GetString() switch
        {
            "down" => ScriptAction.Down,
            "move" => ScriptAction.Move,
            "up" => ScriptAction.Up,
            var other => throw new FormatException($"unknown pointer action {Quote(other ?? "")} (down, move, up)"),
        };
        if (!root.TryGetProperty("x", out var xEl) || !root.TryGetProperty("y", out var yEl))
            throw new FormatException("a pointer line needs \"x\" and \"y\"");
        return new ScriptEvent(frame, action, new Vector2(Coordinate(xEl, "x"), Coordinate(yEl, "y")), Key.None);
    }

    // A coordinate such as 1e30 is a float, but one the physics turns into NaN downstream.
    private static float Coordinate(JsonElement el, string name)
    {
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out double v) || !double.IsFinite(v))
            throw new FormatException($"\"{name}\" must be a number, found {Quote(el.ValueKind == JsonValueKind.String ? el.GetString()! : el.GetRawText())}");
        if (Math.Abs(v) > MaxCoordinate)
            throw new FormatException($"\"{name}\" = {Quote(el.GetRawText())} is out of range (within ±{MaxCoordinate:0})");
        return (float)v;
    }

    /// <summary>Script text in quotes, cut to <see cref="MaxQuoted"/> characters.</summary>
    private static string Quote(string text) =>
        text.Length <= MaxQuoted ? $"\"{text}\"" : $"\"{text[..MaxQuoted]}\"... ({text.Length} characters)";

    private enum ScriptAction
    {
        Down,
        Move,
        Up,
        Key,
        KeyDown,
        KeyUp,
        Pad,
        PadDown,
        PadUp,
        Stick,
    }

    private readonly record struct ScriptEvent(long Frame, ScriptAction Action, Vector2 Position, Key Key, PadButton Button = PadButton.A);
}
