using Rookshot.Desktop.Bot;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game;

namespace Rookshot.Desktop.Tests.Bot;

public sealed class StockedPlayTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "rookshot-stocked-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    // The bot plays the fixed levels as a person would: every shell, burst of feathers, sparkle, wall
    // hit and popup it causes must come from copies built during a load, never be built in play.
    [Fact]
    public void FixedLevels_PlayedByTheBot_BuildNoCopyOfATemplateOutsideTheLoads()
    {
        GameAssembly.Register();
        Runtime? rt = null;
        var bot = new Autoplayer(() => rt);
        using (rt = BotWorld.Start(1, bot, _data))
        {
            for (int frame = 0; frame < 200_000 && bot.WonLevels < 10 && bot.Failure is null; frame++) rt.Step(1f / 60f);

            Assert.Null(bot.Failure);
            Assert.Equal(10, bot.WonLevels);
            Assert.True(rt.Stock.Hits > 50, $"only {rt.Stock.Hits} copies came from the stock");
            Assert.Equal(0, rt.Stock.Misses);
        }
    }
}
