using System.Globalization;
using BenchmarkDotNet.Attributes;
using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.birds;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Bench.Game;

/// <summary>
/// A level played for real, from its first frame of play through the win to the next level's load:
/// the bot's shots and one into the empty sky, its hook pulls, the kills, props shattering, the praise
/// popups, the win menu and the report. The bot plays once in setup and its input is recorded;
/// every iteration replays that input into a fresh world with the same seed, so the bot's own
/// thinking is not measured and the play is the same each time. A drawn level is the eleventh,
/// which the game draws from its pool.
/// </summary>
[MemoryDiagnoser]
public class LevelPlayBenchmarks
{
    private const int Seed = 1;

    private readonly List<Recorded> _recording = new();
    private int _firstPlayFrame;
    private int _nextLoadAsked;
    private int _next;
    private int _pulls;
    private int _shatters;
    private string _data = null!;
    private Runtime? _runtime;
    private Replay _replay = null!;

    [Params(3, 10, 11)]
    public int Level { get; set; } = 3;

    /// <summary>Frames from the first frame of play to the end of the next level's load.</summary>
    public int PlayedFrames => _recording.Count - _firstPlayFrame + 1;

    [GlobalSetup]
    public void Setup()
    {
        GameAssembly.Register();
        _data = Path.Combine(Path.GetTempPath(), "rookshot-bench-play-" + Guid.NewGuid().ToString("N"));
        Runtime? rt = null;
        var bot = new Autoplayer(() => rt);
        var recorder = new Recorder(bot, _recording);
        using var log = Log.Capture();
        using (rt = NewRuntime(recorder))
        {
            long nextLevelLoaded = -1;
            bool hooking = false;
            int pieces = 0;
            for (long frame = 1; frame < 200_000; frame++)
            {
                rt.Step(1f / 60f);
                if (_firstPlayFrame > 0 && recorder.MissAt == 0) recorder.MissAt = frame + 60;
                bool nowHooking = rt.FindFirst<Hook>() is { Hooking: true };
                if (nowHooking && !hooking) _pulls++;
                hooking = nowHooking;
                int nowPieces = rt.FindAll<DestructablePostSplitShatterTool>().Count;
                if (nowPieces > pieces) _shatters++;
                pieces = nowPieces;
                if (_firstPlayFrame == 0 && frame > 2 && rt.Scenes.LastOperationFrame < frame && LevelLoop.Instance is not null)
                    _firstPlayFrame = (int)frame;
                if (bot.Failure is not null) throw new InvalidOperationException(bot.Failure);
                if (bot.WonLevels == 1 && nextLevelLoaded < 0 && rt.Scenes.LastOperationFrame > bot.LastWinFrame)
                {
                    nextLevelLoaded = frame;
                    _nextLoadAsked = (int)frame;
                }
                // The next level's load is two frames: asked for, then built.
                if (nextLevelLoaded > 0 && rt.Scenes.LastOperationFrame < frame) break;
            }
            if (nextLevelLoaded < 0) throw new InvalidOperationException($"level {Level} was not won");
        }
        Console.WriteLine($"// level {Level}: {string.Join("; ", log.Texts.Where(t => t.StartsWith("level ", StringComparison.Ordinal)))}; plus one shot into the sky, {_pulls} hook pulls, {_shatters} shatters; {PlayedFrames} frames replayed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>A fresh world, loaded and brought to the level's first frame of play.</summary>
    [IterationSetup]
    public void IterationSetup()
    {
        Directory.CreateDirectory(_data);
        _replay = new Replay(_recording);
        _runtime = NewRuntime(_replay);
        for (int frame = 1; frame < _firstPlayFrame; frame++) _runtime.Step(1f / 60f);
        _next = _firstPlayFrame;
    }

    [IterationCleanup]
    public void IterationCleanup()
    {
        // The replay must have won the level as the bot did, or it measured something else.
        PlayTo(_recording.Count);
        int reached = PlayerPrefsWrapper.Level;
        _runtime!.Dispose();
        if (reached != Level + 1) throw new InvalidOperationException($"the replay of level {Level} ended on level {reached}");
    }

    /// <summary>Play only, up to the frame that asks for the next level: what must not allocate.</summary>
    [Benchmark]
    public void PlayLevelToTheWinMenu() => PlayTo(_nextLoadAsked - 1);

    [Benchmark]
    public void PlayLevelToTheNextLoad() => PlayTo(_recording.Count);

    private void PlayTo(int lastFrame)
    {
        var rt = _runtime!;
        for (; _next <= lastFrame; _next++) rt.Step(1f / 60f);
    }

    private Runtime NewRuntime(IInputSource input)
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
        var folder = new DiskDataFolder(_data);
        string level = Level.ToString(CultureInfo.InvariantCulture);
        folder.WriteAtomically("prefs.json", System.Text.Encoding.UTF8.GetBytes($"{{\"Level\": {level}, \"MaxLevelReached\": {level}}}"));
        var root = BenchPaths.RepoRoot();
        var rt = new Runtime(new RuntimeOptions
        {
            Seed = Seed,
            Input = input,
            DataFolder = folder,
            SceneFolders = [Path.Combine(root, "assets", "scenes")],
            TemplateFolders = [Path.Combine(root, "assets", "templates")],
        });
        rt.Scenes.Load("Main", LoadMode.Single);
        return rt;
    }

    private sealed record Recorded(bool Held, bool Pressed, bool Released, System.Numerics.Vector2 Position, Touch[] Touches, Key[] KeysPressed, Key[] KeysHeld);

    /// <summary>Records what the bot does; once, it first taps high in the sky, a shot that hits nothing.</summary>
    private sealed class Recorder(IInputSource inner, List<Recorded> into) : IInputSource
    {
        public long MissAt;

        public void Sample(long frame, InputSample sample)
        {
            if (MissAt > 0 && frame >= MissAt && frame <= MissAt + 2)
            {
                sample.PointerPosition = new System.Numerics.Vector2(270, 760);
                sample.PointerHeld = frame < MissAt + 2;
                sample.PointerPressed = frame == MissAt;
                sample.PointerReleased = frame == MissAt + 2;
            }
            else
            {
                inner.Sample(frame, sample);
            }
            into.Add(new Recorded(sample.PointerHeld, sample.PointerPressed, sample.PointerReleased, sample.PointerPosition,
                [.. sample.Touches], [.. sample.KeysPressed], [.. sample.KeysHeld]));
        }
    }

    /// <summary>Feeds the recorded frames back without allocating.</summary>
    private sealed class Replay(List<Recorded> frames) : IInputSource
    {
        public void Sample(long frame, InputSample sample)
        {
            if (frame < 1 || frame > frames.Count) return;
            var r = frames[(int)frame - 1];
            sample.PointerHeld = r.Held;
            sample.PointerPressed = r.Pressed;
            sample.PointerReleased = r.Released;
            sample.PointerPosition = r.Position;
            foreach (var t in r.Touches) sample.Touches.Add(t);
            foreach (var k in r.KeysPressed) sample.KeysPressed.Add(k);
            foreach (var k in r.KeysHeld) sample.KeysHeld.Add(k);
        }
    }
}
