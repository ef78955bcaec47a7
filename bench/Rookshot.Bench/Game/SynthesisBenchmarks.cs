using BenchmarkDotNet.Attributes;
using Rookshot.Game.services;

namespace Rookshot.Bench.Game;

/// <summary>
/// What the start-up's background synthesis costs at each rate: the theme alone (the longest
/// clip, the one the start menu waits to hear) and every clip at once, as the game starts them.
/// </summary>
[MemoryDiagnoser]
public class SynthesisBenchmarks
{
    [Params(22050, 48000)]
    public int Rate { get; set; }

    [Benchmark]
    public float[] Theme() => GameSounds.Synthesise("Theme", Rate);

    [Benchmark]
    public void EveryClipInParallel()
    {
        var names = GameSounds.Names;
        var making = new Task[names.Count];
        for (int i = 0; i < making.Length; i++)
        {
            string name = names[i];
            making[i] = Task.Run(() => GameSounds.Synthesise(name, Rate));
        }
        Task.WaitAll(making);
    }
}
