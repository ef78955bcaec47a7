using System.Globalization;
using Rookshot.Engine.Physics;

namespace Rookshot.Game.game;

/// <summary>
/// How hard a level is, from what the survey sees of it and, where measured, from the bot's games:
/// <list type="bullet">
/// <item>crows: the roster;</item>
/// <item>hidden: crows the start does not see (the ones that show a hint arrow there);</item>
/// <item>boards: the fewest hookable walls whose pulls, chains included, let the player see every hidden crow;</item>
/// <item>farthest: the longest of the shots a player must take, each crow shot from the stand nearest to it that sees it;</item>
/// <item>shots and seconds: the bot's shots and game time to win, averaged over its seeds.</item>
/// </list>
/// One number orders levels: <see cref="SurveyScore"/> (crows + hidden + 2 × boards + farthest / 10 m)
/// is what the layout alone asks of a player; <see cref="Score"/> adds the bot's misses (shots beyond
/// the crows) and its time in units of 30 s, when there are bot figures.
/// </summary>
public sealed record LevelDifficulty(string Level, int Crows, int Hidden, int Boards, float Farthest, float? Shots = null, float? Seconds = null)
{
    /// <summary>Game time that counts as much as one more crow.</summary>
    public const float SecondsPerPoint = 30f;

    /// <summary>Metres of the farthest shot that count as much as one more crow.</summary>
    public const float MetresPerPoint = 10f;

    public float SurveyScore => Crows + Hidden + 2f * Boards + Farthest / MetresPerPoint;

    public float Score => SurveyScore + (Shots is { } s ? MathF.Max(0f, s - Crows) : 0f) + (Seconds is { } t ? t / SecondsPerPoint : 0f);

    public LevelDifficulty WithBot(float shots, float seconds) => this with { Shots = shots, Seconds = seconds };

    /// <summary>The survey's figures for a loaded level.</summary>
    public static LevelDifficulty Of(string level, LevelSurvey survey)
    {
        var start = survey.Stands[0];
        int hidden = 0;
        float farthest = 0f;
        var seenBy = new List<HashSet<SurveyStand>>();
        foreach (var crow in survey.Crows)
        {
            var seeing = survey.StandsSeeing(crow).ToList();
            if (!seeing.Any(s => s.Stand == start)) hidden++;
            // The player takes the best shot there is: the nearest stand that sees the crow within range, else the nearest at all.
            var fair = seeing.Where(s => s.Distance is >= LevelRules.NearestCrow and <= LevelRules.FarthestCrow).ToList();
            var pick = fair.Count > 0 ? fair : seeing;
            if (pick.Count > 0) farthest = MathF.Max(farthest, pick.Min(s => s.Distance));
            seenBy.Add(seeing.Select(s => s.Stand).ToHashSet());
        }
        return new LevelDifficulty(level, survey.Crows.Count, hidden, BoardsNeeded(start, survey.Stands, seenBy), farthest);
    }

    /// <summary>
    /// The walls of a small set of landings that sees every crow the start does not: landings taken
    /// greedily, the one seeing most of the crows still unseen first (fewer new walls on its chain
    /// breaking a tie), each bringing the walls of its whole chain of pulls.
    /// </summary>
    private static int BoardsNeeded(SurveyStand start, List<SurveyStand> stands, List<HashSet<SurveyStand>> seenBy)
    {
        var unseen = Enumerable.Range(0, seenBy.Count).Where(i => !seenBy[i].Contains(start) && seenBy[i].Count > 0).ToHashSet();
        var walls = new HashSet<Collider>();
        while (unseen.Count > 0)
        {
            SurveyStand? best = null;
            int bestCount = 0, bestNew = int.MaxValue;
            foreach (var stand in stands)
            {
                if (stand == start) continue;
                int count = unseen.Count(i => seenBy[i].Contains(stand));
                int fresh = Chain(stand).Count(w => !walls.Contains(w));
                if (count > bestCount || (count == bestCount && count > 0 && fresh < bestNew)) (best, bestCount, bestNew) = (stand, count, fresh);
            }
            if (best is null) break;
            foreach (var w in Chain(best)) walls.Add(w);
            unseen.RemoveWhere(i => seenBy[i].Contains(best));
        }
        return walls.Count;
    }

    private static IEnumerable<Collider> Chain(SurveyStand stand)
    {
        for (var s = stand; s.Wall is not null; s = s.From!) yield return s.Wall;
    }

    /// <summary>The table's heading, in the columns <see cref="Row"/> writes.</summary>
    public static string Heading => $"{"level",-14} {"crows",5} {"hidden",6} {"boards",6} {"farthest",8} {"shots",6} {"time",6} {"score",6}";

    public string Row() =>
        $"{Level,-14} {Crows,5} {Hidden,6} {Boards,6} {Farthest.ToString("0.0 m", CultureInfo.InvariantCulture),8} "
        + $"{(Shots is { } s ? s.ToString("0.0", CultureInfo.InvariantCulture) : "-"),6} "
        + $"{(Seconds is { } t ? t.ToString("0.0 s", CultureInfo.InvariantCulture) : "-"),6} "
        + $"{Score.ToString("0.0", CultureInfo.InvariantCulture),6}";
}
