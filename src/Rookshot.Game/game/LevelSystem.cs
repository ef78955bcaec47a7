using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Game.game;

/// <summary>
/// The pool of levels past the tenth: groups covering ranges of requested values (level − 1), each
/// drawing one of its scenes by weight or picking one by position. A draw zeroes the drawn scene's
/// weight and raises the others a little, so scenes not drawn for long become the likeliest.
/// </summary>
public sealed class LevelSystem : Behaviour
{
    /// <summary>A range of requested values and its scenes.</summary>
    public struct GroupItem
    {
        [Serialized] public bool isFoldout;
        [Serialized] public int lowerRange;
        [Serialized] public int upperRange;
        [Serialized] public bool randomSelection;
        [Serialized] public LevelItem[] levels;
    }

    /// <summary>A scene name and its weight in a draw.</summary>
    public struct LevelItem
    {
        [Serialized] public string level;
        [Serialized] public float probability;
    }

    private const float WeightGain = 0.0001f;

    [Serialized] public List<GroupItem>? groups;

    protected override void OnStart() => SetLevelsProbability();

    protected override void OnDestroy() => SaveLevelData();

    public string GetRandomLevel() => GetLevel(PlayerPrefsWrapper.Level - 1);

    public void SaveLevelData()
    {
        // The copies share their level arrays with the groups they were copied from.
        LevelData.groupsSaved = groups is null ? new List<GroupItem>() : new List<GroupItem>(groups);
    }

    public string GetLevel(int currentLevel)
    {
        int index = GetGroupIndex(currentLevel);
        var group = groups![index];
        var levels = group.levels;
        if (!group.randomSelection)
        {
            int position = index == 0 ? currentLevel - 1 : currentLevel % levels.Length;
            return levels[position].level;
        }

        float sum = 0f;
        for (int i = 0; i < levels.Length; i++) sum += levels[i].probability;
        float rnd = Rng.Range(0f, sum);
        Log.Info("probabilitySumm = " + Text(sum) + " rnd = " + Text(rnd));

        int chosen = 0;
        float acc = 0f;
        for (int i = 0; i < levels.Length; i++)
        {
            float p = levels[i].probability;
            Log.Info("curProbAccum = " + Text(acc) + " curProbAccum + i.p = " + Text(acc + p));
            // Both ends inclusive: a draw on a boundary goes to the earlier scene.
            if (acc <= rnd && rnd <= acc + p)
            {
                chosen = i;
                break;
            }
            acc += p;
        }

        for (int i = 0; i < levels.Length; i++) levels[i].probability += WeightGain;
        levels[chosen].probability = 0f;
        return levels[chosen].level;
    }

    public int GetGroupIndex(int currentLevel)
    {
        if (groups is null) return -1;
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].lowerRange <= currentLevel && currentLevel <= groups[i].upperRange) return i;
        }
        return -1;
    }

    public void SetLevelsProbability()
    {
        if (groups is null) return;
        foreach (var group in groups)
        {
            if (group.levels is null) continue;
            for (int i = 0; i < group.levels.Length; i++) group.levels[i].probability = 1f;
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
