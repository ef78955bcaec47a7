/*
 * Plays the same short scene twice, once with TweenWarmUp.Run called while tweens are in flight,
 * and compares the two recordings line by line. Play builds the scene, steps it and returns
 * everything observed as text, so any side effect of the warm-up shows up as a differing line.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;
using Rookshot.Engine.Tweening;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Tweening;

public class TweenWarmUpTests
{
    // Tweens of every kind of value are in flight while the warm-up runs between two frames: they
    // must go on exactly as in a run without it, and nothing else may change.
    [Fact]
    public void WarmUp_InTheMiddleOfTweens_LeavesThemTheWorldTheRandomNumbersAndTheLogAlone()
    {
        var plain = Play(warm: false);
        var warmed = Play(warm: true);

        Assert.Equal(plain, warmed);
    }

    private static List<string> Play(bool warm)
    {
        // Both runs need the same seed, or the random number recorded at the end would differ by
        // itself.
        using var t = new TestRuntime(seed: 4);
        var piece = new SceneObject("piece");
        var tr = piece.Transform;
        float alpha = 1f;
        tr.MoveTo(new Vector3(1f, 2f, 3f), 0.5f);
        var size = Vector2.One;
        tr.RotateTo(Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), 0.5f);
        Tween.To(() => alpha, a => alpha = a, 0f, 0.5f);
        Tween.To(() => size, s => size = s, new Vector2(3f, 4f), 0.5f);
        var seen = new List<string>();
        // The tweens last 30 frames, so the warm-up at frame 10 falls inside them and the 40
        // frames also cover their completion.
        for (int frame = 0; frame < 40; frame++)
        {
            if (warm && frame == 10)
            {
                int objects = t.Runtime.Objects.Count, tweens = t.Runtime.Tweens.Count;
                TweenWarmUp.Run();
                Assert.Equal((objects, tweens), (t.Runtime.Objects.Count, t.Runtime.Tweens.Count));
            }
            t.Step();
            seen.Add(FormattableString.Invariant($"{tr.Position} {tr.Rotation} {alpha:R} {size} {t.Runtime.Tweens.Count}"));
        }
        // If the warm-up had drawn any random numbers, the next one would differ here.
        seen.Add(FormattableString.Invariant($"next random {Rng.Range(0f, 1f):R}"));
        seen.AddRange(t.Log.Lines.Select(l => l.Text));
        return seen;
    }
}
