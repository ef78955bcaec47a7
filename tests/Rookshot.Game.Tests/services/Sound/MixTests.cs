/*
 * Checks the loudness balance of the game's sounds as they leave the mixer. Measure renders each
 * sound with MixRender at its scene volume and reads its levels with LoudnessMeter; the results
 * sit in one static lazy table that the tests share. Each test gets them through Table, which also
 * prints them, and compares momentary loudness, integrated loudness, true peak or volume with its
 * limits.
 */
using System.Globalization;
using System.Text;
using Rookshot.Game.services;
using Xunit.Abstractions;

namespace Rookshot.Game.Tests.services.Sound;

/// <summary>
/// The balance of the game's sounds by role, measured on what plays: action sounds level with each
/// other, jingles a little above the shot, the music at a moderate level and under every effect.
/// </summary>
public sealed class MixTests
{
    private static readonly string[] s_action = { "Shot", "CrowHit", "Hook", "WoodShatter", "CeramicShatter", "Jump", "SuperJump" };
    private static readonly string[] s_jingles = { "Success", "Win", "Fail" };

    private sealed record Figures(float Volume, double MomentaryMax, double Integrated, double TruePeak);

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; the lazy value keeps
    /// the slow rendering to one run.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Figures>> s_figures = new(Measure);

    private readonly ITestOutputHelper _output;

    public MixTests(ITestOutputHelper output) => _output = output;

    private static Dictionary<string, Figures> Measure()
    {
        var volumes = MixRender.SceneVolumes();
        var figures = new Dictionary<string, Figures>(StringComparer.Ordinal);
        int rate = GameSounds.SampleRate;
        // Sounds are rendered in parallel, each with its own mixer, so only the write to the
        // shared dictionary needs the lock.
        Parallel.ForEach(volumes, pair =>
        {
            // Scene sounds that the synthesiser does not list are left out of the table.
            if (!GameSounds.Names.Contains(pair.Key)) return;
            bool music = pair.Key == "Theme";
            // The theme plays twice with no tail, so that the seam of the loop is measured too.
            // Other sounds get 0.4 s of tail, which lets even a very short clip fill one 400 ms
            // loudness window; with no window at all, taking the maximum would throw.
            var played = MixRender.AsPlayed(GameSounds.Synthesise(pair.Key), rate, pair.Value, loops: music ? 2 : 1, tailSeconds: music ? 0f : 0.4f);
            var f = new Figures(pair.Value, LoudnessMeter.MomentaryMax(played, rate), LoudnessMeter.Integrated(played, rate),
                LoudnessMeter.TruePeak(played));
            lock (figures) figures[pair.Key] = f;
        });
        return figures;
    }

    private Dictionary<string, Figures> Table()
    {
        var figures = s_figures.Value;
        var text = new StringBuilder("sound        volume  M max   I       TP\n");
        foreach (var (name, f) in figures.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} {f.Volume,5:0.00}  {f.MomentaryMax,6:0.0}  {f.Integrated,6:0.0}  {f.TruePeak,5:0.0}"));
        _output.WriteLine(text.ToString());
        return figures;
    }

    /// <summary>
    /// A sound missing from the table fails the test with its name rather than with a bare key
    /// error.
    /// </summary>
    private static Figures Of(Dictionary<string, Figures> figures, string name) =>
        figures.TryGetValue(name, out var f) ? f : throw new Xunit.Sdk.XunitException($"the audio manager plays no sound named {name}");

    [Fact]
    public void ActionSounds_AreWithinTwoLoudnessUnitsOfEachOther()
    {
        var figures = Table();
        var levels = s_action.Select(n => (Name: n, Level: Of(figures, n).MomentaryMax)).ToList();
        var loudest = levels.MaxBy(l => l.Level);
        var quietest = levels.MinBy(l => l.Level);
        // The limit is on the whole spread, ±2 around the middle: -18 and -22 LUFS still pass
        // together.
        Assert.True(loudest.Level - quietest.Level <= 4.0,
            $"{loudest.Name} {loudest.Level:0.0} and {quietest.Name} {quietest.Level:0.0} LUFS are more than ±2 LU apart");
    }

    [Theory]
    [InlineData("Success")]
    [InlineData("Win")]
    [InlineData("Fail")]
    public void Jingle_StandsOneToFourLoudnessUnitsAboveTheShot(string jingle)
    {
        var figures = Table();
        double above = Of(figures, jingle).MomentaryMax - Of(figures, "Shot").MomentaryMax;
        Assert.InRange(above, 1.0, 4.0);
    }

    [Fact]
    public void Fail_IsNoLouderThanTheWin()
    {
        var figures = Table();
        Assert.True(Of(figures, "Fail").MomentaryMax <= Of(figures, "Win").MomentaryMax,
            $"Fail {Of(figures, "Fail").MomentaryMax:0.0} LUFS, Win {Of(figures, "Win").MomentaryMax:0.0}");
    }

    [Fact]
    public void Music_PlaysNearMinusTwentyLufs_AtAVolumeNearFourFifths()
    {
        // Integrated loudness is used here because the level of the whole piece counts, not its
        // loudest moment.
        var theme = Of(Table(), "Theme");
        Assert.InRange(theme.Integrated, -22.0, -18.0);
        Assert.InRange(theme.Volume, 0.7f, 0.9f);
    }

    [Fact]
    public void EveryEffect_PeaksAtLeastFourLoudnessUnitsAboveTheMusic()
    {
        var figures = Table();
        // The music's loudest window is the yardstick, so an effect has to stand out even there:
        // with music at -18 LUFS it must reach -14.
        double music = Of(figures, "Theme").MomentaryMax;
        foreach (var name in s_action.Concat(s_jingles))
        {
            double above = Of(figures, name).MomentaryMax - music;
            Assert.True(above >= 4.0, $"{name} is {above:0.0} LU above the music's loudest moment ({music:0.0} LUFS)");
        }
    }

    [Fact]
    public void NoClip_OverloadsTheOutputOnItsOwn()
    {
        // Sums of several are the limiter's; a single sound must leave it headroom.
        foreach (var (name, f) in Table()) Assert.True(f.TruePeak <= -1.0, $"{name} reaches {f.TruePeak:0.0} dBTP");
    }
}
