using System.Globalization;
using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Game.game;
using Rookshot.Tests;

namespace Rookshot.Desktop.Tests.Bot;

[Collection(AllocationCollection.Name)]
public sealed class PlayAllocationTests : IDisposable
{
    private const int WarmLevels = 5;
    private const int Levels = 10;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "rookshot-play-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>The bot behind a counter, so what it allocates while thinking is not the game's.</summary>
    private sealed class CountedInput(IInputSource inner) : IInputSource
    {
        public long Bytes { get; private set; }

        public void Reset() => Bytes = 0;

        public void Sample(long frame, InputSample sample)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            inner.Sample(frame, sample);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    // The bot plays the ten fixed levels: shots that hit and miss, kills, feathers, popups, hook
    // throws and pulls, pickups. The first five warm what a process does once (first uses of code
    // and of the physics world's own lists) and are not counted; the two frames of each scene load
    // may allocate, and so may the frames of a win (its report routine, the stats line, a new
    // best-shots key), which are left out here, and Jitter's own step grows its lists when a step
    // needs more room than any before. Every other byte of every other frame is the game's and
    // the engine's, and there must be none.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Levels_PlayedByTheBot_AllocateNothingOutsideLoadsAndWins(int seed)
    {
        GameAssembly.Register();
        Runtime? rt = null;
        var bot = new Autoplayer(() => rt);
        var input = new CountedInput(bot);
        var allocating = new List<string>();
        using (rt = BotWorld.Start(seed, input, _data))
        {
            long wonAt = long.MinValue;
            bool ended = false;
            for (long frame = 1; frame < 200_000 && bot.WonLevels < Levels && bot.Failure is null; frame++)
            {
                input.Reset();
                long jitter = rt.Physics.JitterStepBytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before - input.Bytes - (rt.Physics.JitterStepBytes - jitter);
                bool nowEnded = GameMonitor.Instance is { IsAlive: true, IsGameEnded: true };
                if (nowEnded && !ended) wonAt = frame;
                ended = nowEnded;
                bool load = rt.Scenes.LastOperationFrame == frame;
                bool win = frame - wonAt <= 1;
                if (bytes != 0 && bot.WonLevels >= WarmLevels && !load && !win)
                {
                    allocating.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame} ({rt.Scenes.ActiveScene.Name}, level {bot.WonLevels + 1}): {bytes} B"));
                }
            }
            Assert.Null(bot.Failure);
            Assert.Equal(Levels, bot.WonLevels);
        }
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }
}
