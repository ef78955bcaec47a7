namespace Rookshot.Game.game;

/// <summary>
/// How many stars a win earns: three when it took no more shots than the level has crows (plus the
/// level's spare shots for three), two within a few shots more, one otherwise. A win without a shot
/// (only the debug key wins so) earns none.
/// </summary>
public static class LevelStars
{
    public const int Most = 3;

    /// <summary>Spare shots over the crows that still earn three stars, unless a level says otherwise.</summary>
    public const int DefaultThreeStarSpareShots = 0;

    /// <summary>Shots beyond the three-star limit that still earn two, unless a level says otherwise.</summary>
    public const int DefaultTwoStarSpareShots = 2;

    public static int Earned(int shots, int crows) => Earned(shots, crows, DefaultThreeStarSpareShots, DefaultTwoStarSpareShots);

    public static int Earned(int shots, int crows, int threeStarSpareShots, int twoStarSpareShots)
    {
        if (shots <= 0) return 0;
        // In long: a hand-made level's limits must not wrap.
        long three = (long)Math.Max(0, crows) + Math.Max(0, threeStarSpareShots);
        if (shots <= three) return 3;
        if (shots <= three + Math.Max(0, twoStarSpareShots)) return 2;
        return 1;
    }
}
