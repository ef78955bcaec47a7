/*
 * Turns the command line into the settings object that Main reads and hands on. Parse walks the
 * arguments once, storing values as it meets them, and only then checks how the options combine,
 * so a rule such as --levels needing --autoplay holds in either order. Bad input ends in a
 * FormatException, which Main prints as one line with exit code 2. Main calls MakePathsAbsolute
 * straight after the options that only print and exit; ApplyRecording and UseDataDir can still
 * change settings later, before a host runs.
 */
using System.Globalization;

namespace Rookshot.Desktop;

/// <summary>The command line of <c>rookshot</c>.</summary>
internal sealed class ProgramOptions
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option needs an entry in both, and the
    /// defaults quoted here (540x960, StartMenuScene, seed 0) repeat the property initial values
    /// below.
    /// </summary>
    public const string Usage = """
        usage: rookshot [options]
          --headless            run without a window (no display needed), as fast as possible
          --frames N            exit 0 after N frames
          --seed N              seed of the random source (default 0)
          --data-dir DIR        where progress, analytics and logs go
                                (default: Linux $XDG_DATA_HOME/rookshot, else ~/.local/share/rookshot;
                                Windows %LOCALAPPDATA%\Rookshot; macOS ~/Library/Application Support/Rookshot)
          --scene-dir DIR       an extra folder of scene and template files, searched before assets/
          --start-scene NAME    the first scene (default StartMenuScene)
          --input FILE          scripted input, JSON lines: {"frame": 10, "pointer": "down", "x": 270, "y": 480}
                                ("down", "move", "up") and {"frame": 30, "key": "W"} (a press);
                                a held key: {"frame": 30, "key": "Left", "state": "down"} ... "up"
          --size WxH            the game's viewport in pixels (default 540x960)
          --autoplay            a bot plays: taps and drags like a player, from the start menu on
          --levels N            with --autoplay: exit 0 once N levels are won (1 if one is not won in 180 s)
          --debug               debug keys, the debug overlay (F3) and debug lines
          --fullscreen          start in full screen (F11 toggles)
          --screenshot PATH     with --frames N: save the picture after frame N, then exit
          --version             print the version
          --check PATH...       check scene and template files (or folders of them) without running:
                                one line FILE:LINE:COL: fault each, exit 0 when clean, 2 when not
          --as-level PATH...    with --check: check these too, and hold every scene among them to the
                                level rules even if no level list names it (also --level)
          --survey PATH...      how hard each level among these scene files (or folders) is: a table of its
                                crows, hidden crows, boards needed, farthest shot, the bot's shots and time
                                (mean of seeds 1-3) and a score; exit 0, 2 when a path or a level is bad
          --schema              print the JSON Schema of scene and template files
          --watch               (window) restart the level when one of its files changes on disk
          --play FILE|NAME      play that scene as the level, again after each win, in a scratch data
                                folder (with --autoplay: exit 0 once the bot has won it, 1 if not)
          --help                this text
        replays:
          --record FILE         write what the player does to FILE, as an --input script; replaying it
                                with --input FILE starts the same way (seed, size, scene, settings) from a
                                scratch copy of the recorded progress, never the player's own
        for tests:
          --slow-frames MS      wait MS milliseconds before every frame of the window
          --autoplay-keys       with --autoplay: the bot plays with the keyboard alone
          --autoplay-pad        with --autoplay: the bot plays with a gamepad alone
        """;

    public bool Headless { get; private set; }
    /// <summary>
    /// Null when --frames was not given; otherwise above 0, since PositiveLong refuses the rest.
    /// </summary>
    public long? Frames { get; private set; }
    public int Seed { get; private set; }
    /// <summary>
    /// Null means no folder was named, and PlayStart relies on that: it makes a scratch folder only
    /// while this is null.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? SceneDir { get; private set; }
    public string StartScene { get; private set; } = "StartMenuScene";
    public string? InputFile { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public bool Debug { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Null when --levels was not given, except that --play with --autoplay and without --watch
    /// sets it to 1.
    /// </summary>
    public int? Levels { get; private set; }
    public bool Fullscreen { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }

    // The window's shell: its size given on the command line wins over the remembered one.
    public bool SizeGiven { get; private set; }
    public bool Version { get; private set; }

    // Level files: checking, the schema, live reload.
    public IReadOnlyList<string> CheckPaths { get; private set; } = [];
    /// <summary>
    /// These paths also stand at the end of CheckPaths, so a reader of both meets them twice.
    /// </summary>
    public IReadOnlyList<string> AsLevelPaths { get; private set; } = [];
    public bool Check { get; private set; }
    public bool Schema { get; private set; }

    /// <summary>--survey: the scene files and folders whose levels are measured.</summary>
    public IReadOnlyList<string> SurveyPaths { get; private set; } = [];
    /// <summary>
    /// Derived from the paths, with no flag of its own; Parse refuses --survey without a path, so
    /// the option cannot be given and still read as false here.
    /// </summary>
    public bool Survey => SurveyPaths.Count > 0;
    public bool Watch { get; private set; }

    /// <summary>--play: the scene played as every level, and its file when one was given by path.</summary>
    public string? PlayScene { get; private set; }
    /// <summary>
    /// Set only when --play got a path ending in .scene.json; a bare scene name leaves it null.
    /// </summary>
    public string? PlayFile { get; private set; }

    // Replays: what --input's recording header may set unless the command line already did.
    public string? RecordFile { get; private set; }
    /// <summary>
    /// Separate flags because the values cannot tell: --seed 0 equals the default, yet must still
    /// win over a recording's seed.
    /// </summary>
    private bool _seedGiven, _startSceneGiven;

    /// <summary>Milliseconds the window waits before each frame: lets tests put a whole click inside one frame.</summary>
    public int SlowFramesMs { get; private set; }

    /// <summary>The bot turns, fires, hooks and works the menus with keys only.</summary>
    public bool AutoplayKeys { get; private set; }

    /// <summary>The bot plays with a (made-up) gamepad only.</summary>
    public bool AutoplayPad { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a one-line message.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ProgramOptions();
        // Arguments that no option took; whether they are allowed is known only after the loop,
        // because --check may come after its paths.
        var bare = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it: for --frames 10
            // --debug, i goes from 0 to 1 here and the loop resumes at --debug. Only a leading
            // "--" marks a missing value, so --seed -5 works.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveLong(a, Value()); break;
                case "--seed":
                    var seed = Value();
                    o._seedGiven = true;
                    // Signed, so negative seeds are accepted; text outside the range of int fails
                    // to parse and is refused like any other non-number.
                    o.Seed = int.TryParse(seed, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s)
                        ? s : throw new FormatException($"--seed takes a whole number, not \"{seed}\"");
                    break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--scene-dir":
                    o.SceneDir = Value();
                    // Checked against the working directory of the start, which still holds here
                    // because the window changes folder only later.
                    if (!Directory.Exists(o.SceneDir)) throw new FormatException($"--scene-dir: no folder \"{o.SceneDir}\"");
                    break;
                case "--start-scene": o.StartScene = Value(); o._startSceneGiven = true; break;
                case "--input":
                    o.InputFile = Value();
                    if (!File.Exists(o.InputFile)) throw new FormatException($"--input: no file \"{o.InputFile}\"");
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Value());
                    o.SizeGiven = true;
                    break;
                case "--debug": o.Debug = true; break;
                case "--autoplay": o.Autoplay = true; break;
                // Clamped while still a long, since casting a larger number straight to int could
                // wrap to a negative count.
                case "--levels": o.Levels = (int)Math.Min(PositiveLong(a, Value()), int.MaxValue); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                // Takes no value itself: the paths after it fall through to the bare case below,
                // which lets other options stand between them.
                case "--check": o.Check = true; break;
                case "--as-level" or "--level":
                    // Unlike Value, this takes every argument up to the next one starting with
                    // "--". So --check --as-level A B takes both A and B, while in --check C
                    // --as-level A the C is a bare path.
                    var levels = new List<string>();
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) levels.Add(args[++i]);
                    if (levels.Count == 0) throw new FormatException($"{a} needs at least one scene file or folder");
                    // Appended rather than replaced, so repeating the option adds paths, whereas
                    // repeating a single-value option keeps the last value.
                    o.AsLevelPaths = [.. o.AsLevelPaths, .. levels];
                    break;
                case "--survey":
                    var surveyed = new List<string>();
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) surveyed.Add(args[++i]);
                    if (surveyed.Count == 0) throw new FormatException("--survey needs at least one scene file or folder");
                    o.SurveyPaths = [.. o.SurveyPaths, .. surveyed];
                    break;
                case "--schema": o.Schema = true; break;
                case "--watch": o.Watch = true; break;
                case "--play": o.SetPlay(Value()); break;
                case "--record": o.RecordFile = Value(); break;
                case "--autoplay-keys": o.AutoplayKeys = true; break;
                case "--autoplay-pad": o.AutoplayPad = true; break;
                // Capped at 10 seconds a frame; a larger number is lowered to that, not refused.
                case "--slow-frames": o.SlowFramesMs = (int)Math.Min(PositiveLong(a, Value()), 10_000); break;
                // What no option takes is a path to check, wherever it stands (--check --scene-dir D FILE).
                case var path when !path.StartsWith("--", StringComparison.Ordinal): bare.Add(path); break;
                // Only unknown texts starting with "--" get here. One with a single dash, such as
                // -x, was collected as a bare path and is refused after the loop unless --check is
                // given.
                default: throw new FormatException($"unknown option \"{a}\" (see --help)");
            }
        }
        // Without --check a stray word is an error, and the first one is named.
        if (!o.Check && bare.Count > 0) throw new FormatException($"unknown option \"{bare[0]}\" (see --help)");
        // Scenes held to the level rules are checked too, after the plain paths.
        o.CheckPaths = [.. bare, .. o.AsLevelPaths];
        // The rules from here on run even when --help or --version was given, because Main looks
        // at those only after Parse returns: --help --levels 2 fails for want of --autoplay.
        if (o.Screenshot is not null && o.Frames is null) throw new FormatException("--screenshot needs --frames N");
        if (o.AutoplayKeys && !o.Autoplay) throw new FormatException("--autoplay-keys needs --autoplay");
        if (o.AutoplayPad && !o.Autoplay) throw new FormatException("--autoplay-pad needs --autoplay");
        if (o.Levels is not null && !o.Autoplay) throw new FormatException("--levels needs --autoplay");
        if (o.Autoplay && o.InputFile is not null) throw new FormatException("--autoplay and --input both drive the pointer; pick one");
        if (o.Watch && o.Headless) throw new FormatException("--watch needs the window (not --headless)");
        if (o.Survey && (o.Check || o.Schema)) throw new FormatException("--survey is a command of its own; drop --check and --schema");
        // Tests the joined list, so --check with only --as-level paths passes.
        if (o.Check && o.CheckPaths.Count == 0) throw new FormatException("--check needs at least one file or folder");
        if (o.AsLevelPaths.Count > 0 && !o.Check) throw new FormatException("--as-level needs --check");
        if (o.Check && o.Schema) throw new FormatException("--check and --schema are separate commands; pick one");
        // A --play run fixes the start scene and perhaps the level count. The conflicts are tested
        // first, since the flag that shows --start-scene was given is set below.
        if (o.PlayScene is not null)
        {
            if (o._startSceneGiven) throw new FormatException("--play starts the game with its scene as the level; drop --start-scene");
            if (o.Check || o.Schema || o.Survey) throw new FormatException("--play runs the game; --check, --schema and --survey do not");
            // The start menu goes straight on to the game's own frame (the player's HUD and panels),
            // and the level goes in beside it; the menu's sounds come along as in a player's game.
            o.StartScene = "StartMenuScene";
            // Marks the start scene as chosen, so that ApplyRecording cannot put a recording's
            // scene in its place.
            o._startSceneGiven = true;
            // Played by the bot, the level is won once unless --watch keeps it going.
            if (o.Autoplay && o.Levels is null && !o.Watch) o.Levels = 1;
        }
        // Both sides go through GetFullPath because the paths are still as typed: run.jsonl and
        // ./run.jsonl must count as the same file.
        if (o.RecordFile is not null && o.InputFile is not null && Path.GetFullPath(o.RecordFile) == Path.GetFullPath(o.InputFile))
            throw new FormatException("--record would overwrite the --input file it replays");
        return o;
    }

    /// <summary>
    /// Accepts a file path or a bare scene name, told apart by the suffix alone. For
    /// levels/Cave.scene.json, PlayFile keeps the path and PlayScene becomes Cave; for Cave, only
    /// PlayScene is set, and PlayStart later checks that the library finds it.
    /// </summary>
    private void SetPlay(string text)
    {
        const string suffix = ".scene.json";
        if (text.EndsWith(suffix, StringComparison.Ordinal))
        {
            if (!File.Exists(text)) throw new FormatException($"--play: no file {Quoted(text)}");
            PlayFile = text;
            // The folder part is dropped before the 11 characters of the suffix. A file called
            // just .scene.json leaves an empty name, which the next check refuses.
            PlayScene = Path.GetFileName(text)[..^suffix.Length];
            if (!IsSceneName(PlayScene)) throw new FormatException($"--play: {Quoted(Path.GetFileName(text))} does not name a scene (NAME.scene.json, NAME a bare name)");
        }
        else
        {
            if (!IsSceneName(text))
                throw new FormatException($"--play: {Quoted(text)} is not a scene name (a bare NAME found in the scene folders, or a path to NAME.scene.json)");
            PlayScene = text;
        }
        // Stands after both branches so that a path to one of these scenes is refused as well as
        // its bare name.
        if (PlayScene is "Main" or "StartMenuScene") throw new FormatException($"--play: {PlayScene} is the game's own scene, not a level");
    }

    // A name from the command line stays inside the scene folders: no separators, no "..", no control characters.
    private static bool IsSceneName(string name) =>
        name.Length > 0 && name.Trim().Length == name.Length && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && !name.Any(char.IsControl);

    // Echoed back in JSON quotes, so that a newline in a name cannot start a line of its own.
    private static string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>A recording's start, where the command line left it open (an option given wins).</summary>
    public void ApplyRecording(int seed, int width, int height, string startScene, bool debug)
    {
        // Must run after Parse, which sets the flags tested here. For example, with --seed 7 a
        // recording made with seed 3 still plays with 7, but takes its size and start scene from
        // the recording.
        if (!_seedGiven) Seed = seed;
        // Width and height move as a pair, as --size gives both or neither.
        if (!SizeGiven) (Width, Height) = (width, height);
        if (!_startSceneGiven) StartScene = startScene;
        // A recording can switch debug on but not off, so --debug on the command line holds.
        Debug |= debug;
    }

    /// <summary>Where a replay plays: its own scratch folder, set by the host.</summary>
    public void UseDataDir(string folder) => DataDir = folder;

    /// <summary>
    /// Every path of the command line made absolute against the working directory of the start, so
    /// that the window may then move to a folder of its own.
    /// </summary>
    public void MakePathsAbsolute()
    {
        // Needs the working directory to be still that of the start: once WorkingFolder.Enter has
        // moved, a relative path would resolve inside the scratch folder. Options not given stay
        // null.
        DataDir = Absolute(DataDir);
        SceneDir = Absolute(SceneDir);
        InputFile = Absolute(InputFile);
        RecordFile = Absolute(RecordFile);
        PlayFile = Absolute(PlayFile);
        Screenshot = Absolute(Screenshot);
    }

    /// <summary>
    /// Null has to stay null, as it means the option was not given, and GetFullPath throws on an
    /// empty string.
    /// </summary>
    private static string? Absolute(string? path) => string.IsNullOrEmpty(path) ? path : Path.GetFullPath(path);

    /// <summary>
    /// Refuses zero, negative numbers and anything too large for a long, where TryParse fails. The
    /// result can still exceed an int, so callers that store one clamp it first.
    /// </summary>
    private static long PositiveLong(string option, string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n > 0
            ? n : throw new FormatException($"{option} takes a whole number above 0, not \"{text}\"");

    /// <summary>
    /// Splits at either case of x and needs exactly two parts, so 540X960 gives (540, 960) while
    /// 540 and 1x2x3 are refused.
    /// </summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // NumberStyles.None allows digits only, so a sign or a space around either number is
        // refused. Both limits are inclusive: 16x8192 passes, 15x960 does not.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 16 and <= 8192 && h is >= 16 and <= 8192)
            return (w, h);
        throw new FormatException($"--size takes WxH in pixels (16 to 8192), not \"{text}\"");
    }
}
