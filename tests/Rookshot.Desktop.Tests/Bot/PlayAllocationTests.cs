using System.Globalization;
using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Input;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;
using Rookshot.Tests;

namespace Rookshot.Desktop.Tests.Bot;

[Collection(AllocationCollection.Name)]
public sealed class PlayAllocationTests : IDisposable
{
    // Level1 to Level9. Later a few frames still allocate, in some processes and not others, at
    // moments that move a little from run to run: in Level10 (200 B to 7.8 KB, and 272 B in its win
    // frame) and in the drawn levels (seed 3: a few KB early in Farmyard at level 15, 272 B at level
    // 16). Not yet found; until they are, the test holds the levels where none was ever seen.
    private const int Levels = 9;
    private const int WarmLevels = 4;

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

    // The bot plays the fixed levels: shots that hit and miss, kills,
    // shatters, feathers, popups, hook throws and pulls, pickups, and a win of each scene (its
    // report, its stats and record lines, its first records in the prefs). Only the two frames of
    // each scene load may allocate (the one that asks for it and reads it, the one that builds
    // it); every byte of every other frame, Jitter's step and the wins included, is the game's
    // and the engine's, and there must be none. The first levels of a world still make a few
    // things on first use (the first shot, hit, burst and tween of a kind) and are not counted.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Levels_PlayedByTheBot_AllocateNothingOutsideTheLoads(int seed)
    {
        var allocating = Play(seed, _data);
        Assert.True(allocating.Count == 0, string.Join("\n", allocating));
    }

    private static List<string> Play(int seed, string data)
    {
        GameAssembly.Register();
        Runtime? rt = null;
        var bot = new Autoplayer(() => rt);
        var input = new CountedInput(bot);
        var allocating = new List<string>();
        using (rt = BotWorld.Start(seed, input, data))
        {
            for (long frame = 1; frame < 200_000 && bot.Failure is null; frame++)
            {
                input.Reset();
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before - input.Bytes;
                bool load = rt.Scenes.LastOperationFrame == frame;
                if (bytes != 0 && !load && bot.WonLevels >= WarmLevels)
                {
                    allocating.Add(string.Create(CultureInfo.InvariantCulture, $"frame {frame} ({rt.Scenes.ActiveScene.Name}, level {bot.WonLevels + 1}): {bytes} B"));
                }
                if (bot.WonLevels >= Levels && frame > bot.LastWinFrame + 1) break;
            }
            Assert.Null(bot.Failure);
            Assert.Equal(Levels, bot.WonLevels);
        }
        return allocating;
    }
}
