/*
 * Picks how the render benchmarks run from the first argument. --quick and --smoothing go to
 * hand-timed loops and then return, while other arguments reach BenchmarkDotNet untouched. An
 * empty or missing DISPLAY ends the process with code 2 before a window is opened.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Rookshot.RenderBench;

internal static class Program
{
    public static void Main(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render benchmarks need a display: run them under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            Environment.Exit(2);
        }
        if (args.Length > 0 && args[0] == "--quick")
        {
            QuickRun.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }
        // Needs the size as well: --smoothing alone falls through to BenchmarkDotNet, and a size
        // without a count measures 300 frames.
        if (args.Length > 1 && args[0] == "--smoothing")
        {
            var (w, h) = Desktop.ProgramOptions.ParseSize(args[1]);
            Rendering.SmoothingRun.Run(w, h, args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 300);
            return;
        }
        // In process: the window and its GL context belong to the thread that made them.
        var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
    }
}
