/*
 * Picks what to run from the first argument: a known word starts one of the bench's own runners,
 * whose result becomes the exit code, and anything else goes to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Rookshot.Bench.Game;

namespace Rookshot.Bench;

internal static class Program
{
    public static int Main(string[] args)
    {
        // Matching is case-sensitive, and the word stays in the array, so live-shatter reads its
        // world count from args[1].
        if (args.Length > 0 && args[0] == "autoplay-frames") return AutoplayFrameProfile.Run(args);
        if (args.Length > 0 && args[0] == "autoplay-digest") return AutoplayDigest.Run(args);
        if (args.Length > 0 && args[0] == "autoplay-compare") return AutoplayDigest.Compare(args);
        if (args.Length > 0 && args[0] == "windmill-scaling") return Physics.WindmillScaling.Run(args);
        if (args.Length > 0 && args[0] == "first-shatter") return Shattering.FirstShatterProfile.Run();
        if (args.Length > 0 && args[0] == "live-shatter") return Shattering.LiveShatterProbe.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
