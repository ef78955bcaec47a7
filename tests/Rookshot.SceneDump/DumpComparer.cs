/*
 * Gets each world's text by running this same program again as a child process, then compares the
 * texts line by line. The sorted dumps alone decide between same and different; the dumps in file
 * order and after the first frame are made only once those agree, and just add remarks. The caller
 * counts a verdict as a fault unless it starts with "same", so that first word must stay. Nothing
 * is shared between calls, which lets scenes be compared in parallel.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Rookshot.SceneDump;

/// <summary>Compares the worlds a scene builds from two asset folders, numbers within 1e-4.</summary>
public static partial class DumpComparer
{
    /// <summary>
    /// Dumped numbers are rounded to four decimals, so nearly equal values can print one step
    /// apart. This lets one step through (0.1234 and 0.1235) but not two (0.1234 and 0.1236).
    /// </summary>
    private const double Tolerance = 1.5e-4;

    public static string CompareScene(string before, string after, string scene)
    {
        try
        {
            return Compare(before, after, scene);
        }
        catch (IOException e)
        {
            // Turned into a verdict, so one scene that cannot be dumped does not end the parallel
            // run over the others.
            return "FAILED " + e.Message;
        }
    }

    private static string Compare(string before, string after, string scene)
    {
        var a = DumpInOwnProcess(before, scene, "dump-sorted");
        var b = DumpInOwnProcess(after, scene, "dump-sorted");
        var difference = FirstDifference(a, b);
        // Leaving here saves the four further processes that the remarks below would cost.
        if (difference is not null) return "DIFFERENT " + difference;
        bool sameOrder = FirstDifference(DumpInOwnProcess(before, scene, "dump"), DumpInOwnProcess(after, scene, "dump")) is null;
        var played = FirstDifference(DumpInOwnProcess(before, scene, "dump-played"), DumpInOwnProcess(after, scene, "dump-played"));
        int lines = a.Count(ch => ch == '\n');
        return $"same ({lines} lines{(sameOrder ? "" : "; siblings listed in another order")})"
            + (played is null ? "; same after the first frame" : "; after the first frame: " + played);
    }

    /// <summary>
    /// The game keeps process-wide state (singletons, the mediator, level settings), so a scene loaded
    /// second in a process can build another world than the same scene loaded first: every dump gets a fresh process.
    /// </summary>
    private static string DumpInOwnProcess(string assets, string scene, string mode)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path names the host, which needs the assembly as its
        // first argument. A program with its own executable must not get it.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(DumpComparer).Assembly.Location);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(assets);
        start.ArgumentList.Add(scene);
        using var process = System.Diagnostics.Process.Start(start) ?? throw new IOException("cannot start " + self);
        // Read to the end before waiting: a child with more output than the pipe holds would block
        // on writing while this side waited for its exit.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The dump mode prints its load errors to standard output, so the captured text holds the
        // reason.
        if (process.ExitCode != 0) throw new IOException($"dumping {scene} from {assets} failed (exit {process.ExitCode}): {text.Trim()}");
        return text;
    }

    /// <summary>Null when the texts agree line by line (numbers within the tolerance), else the first pair that does not.</summary>
    public static string? FirstDifference(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Max(la.Length, lb.Length); i++)
        {
            // The shorter text is filled up with a marker, so extra lines at the end count as a
            // difference.
            var x = i < la.Length ? la[i] : "(end)";
            var y = i < lb.Length ? lb[i] : "(end)";
            if (!LinesAgree(x, y)) return $"at line {i + 1}:\n  before: {x}\n  after:  {y}";
        }
        return null;
    }

    private static bool LinesAgree(string x, string y)
    {
        if (x == y) return true;
        // Everything around the numbers has to match exactly; only then are the numbers compared
        // pair by pair.
        if (Number().Replace(x, "N") != Number().Replace(y, "N")) return false;
        var nx = Number().Matches(x);
        var ny = Number().Matches(y);
        for (int i = 0; i < nx.Count; i++)
        {
            double p = double.Parse(nx[i].Value, CultureInfo.InvariantCulture);
            double q = double.Parse(ny[i].Value, CultureInfo.InvariantCulture);
            // Above 100 the allowance grows with the value, as a float's own precision coarsens:
            // 5000 may differ by 0.0075, while anything up to 100 keeps the plain tolerance.
            if (Math.Abs(p - q) > Tolerance * Math.Max(1, Math.Abs(p) / 100)) return false;
        }
        return true;
    }

    /// <summary>
    /// Digits inside names match too, but "Wall2" and "Wall3" are 1 apart and so still differ.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?")]
    private static partial Regex Number();
}
