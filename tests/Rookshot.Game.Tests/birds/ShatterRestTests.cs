using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Shattering;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;
using Xunit.Abstractions;

namespace Rookshot.Game.Tests.birds;

/// <summary>
/// What a player sees of a shatter, over a thousand of them: the game's own props, standing on a
/// level's ground (a box 1 m deep, its top at y = 0), break into pieces that fly apart, come to
/// rest, and never pass through the ground (watched for the second the pieces keep their full size).
/// </summary>
public sealed class ShatterRestTests(ITestOutputHelper output)
{
    private const int Rows = 10;
    private const int Worlds = 10;
    private const float Spacing = 3f;
    // Just before the pieces start to shrink.
    private const int FramesAtFullSize = 57;
    private const int RestFrame = 150;
    private const int RestWorlds = 2;
    private static readonly string[] s_props = ["Crate", "Barrel", "Urn"];

    /// <summary>Keeps the pieces its prop was split into.</summary>
    private sealed class SplitWatch : Behaviour
    {
        public SceneObject[]? Pieces;

        public void PostSplit(SceneObject[] cuts) => Pieces ??= cuts;
    }

    [Fact]
    public void AThousandShatters_PiecesFlyApartComeToRestAndNeverPassThroughTheGround()
    {
        int shatters = 0, pieces = 0, moving = 0, restChecked = 0;
        float lowestPoint = float.MaxValue, lowestCentre = float.MaxValue, leastSpread = float.MaxValue;
        for (int seed = 1; seed <= Worlds; seed++)
        {
            using var t = GameWorld.Assets(seed: seed);
            var splits = ShatterARoom(t, seed);
            shatters += splits.Count;

            for (int frame = 1; frame <= FramesAtFullSize; frame++)
            {
                t.Step();
                foreach (var (split, _) in splits)
                {
                    foreach (var piece in split)
                    {
                        lowestPoint = MathF.Min(lowestPoint, LowestPoint(piece));
                        lowestCentre = MathF.Min(lowestCentre, MeshCentre(piece).Y);
                    }
                }
            }
            foreach (var (split, centre) in splits)
            {
                float spread = 0f;
                foreach (var piece in split)
                {
                    Assert.True(piece.IsAlive);
                    spread += HorizontalDistance(MeshCentre(piece), centre);
                }
                leastSpread = MathF.Min(leastSpread, spread / split.Length);
                pieces += split.Length;
            }
            if (seed > RestWorlds) continue;
            // Tall props' pieces roll on a while; by 2.5 s (shrinking) they have settled.
            t.Step(RestFrame - FramesAtFullSize);
            foreach (var (split, _) in splits)
            {
                foreach (var piece in split)
                {
                    restChecked++;
                    if (piece.GetComponent<Rigidbody>()!.Velocity.Length() > 0.3f) moving++;
                }
            }
        }
        output.WriteLine($"{shatters} shatters, {pieces} pieces: lowest point {lowestPoint:F3} m, lowest centre {lowestCentre:F3} m, "
            + $"{moving} of {restChecked} still moving at 2.5 s, least mean spread {leastSpread:F3} m");
        Assert.Equal(1000, shatters);
        // Sunk into it a little here and there where they land hard, but never through it, nor half way.
        Assert.True(lowestPoint > -0.5f, $"a piece reached {lowestPoint} m, through the ground");
        Assert.True(lowestCentre > -0.5f, $"a piece's centre sank to {lowestCentre} m");
        // Shrinking about the prop's centre drags a few along; the rest lie still (before the spin of
        // thin slivers was bounded, two in five still moved here).
        Assert.True(moving < restChecked / 4, $"{moving} of {restChecked} pieces still move");
        Assert.True(leastSpread > 0.1f, $"a prop's pieces spread only {leastSpread} m from where it stood");
    }

    /// <summary>A ground with a hundred of the game's props standing on it, all struck at once; their pieces.</summary>
    private static List<(SceneObject[] Pieces, Vector3 Centre)> ShatterARoom(TestRuntime t, int seed)
    {
        new SceneObject("Parts").Tag = "PartContainer";
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(Rows * Spacing / 2f, -0.5f, Rows * Spacing / 2f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(Rows * Spacing + 10f, 1f, Rows * Spacing + 10f);
        var props = new List<MeshShatter>();
        for (int i = 0; i < Rows * Rows; i++)
        {
            var template = t.Runtime.Scenes.Template(s_props[(i + seed) % s_props.Length]);
            var o = SceneObject.Instantiate(template, new Vector3(i % Rows * Spacing, 0f, i / Rows * Spacing), Quaternion.Identity);
            o.Transform.Position += new Vector3(0f, 0.01f - o.GetComponent<MeshFilter>()!.Mesh!.Bounds.Min.Y, 0f);
            props.Add(o.GetComponent<MeshShatter>()!);
        }
        t.Step(45);

        var splits = new List<(SceneObject[] Pieces, Vector3 Centre)>();
        foreach (var prop in props)
        {
            var centre = MeshCentre(prop.Object);
            var watch = prop.Object.AddComponent<SplitWatch>();
            prop.Shatter(prop.Transform.TransformPoint(new Vector3(0.3f, 0.45f, -0.1f)));
            Assert.False(prop.IsAlive);
            splits.Add((watch.Pieces!, centre));
        }
        return splits;
    }

    /// <summary>Pieces skip each other by the world's step count, not by any clock: a room shattered twice in one process lands alike, bit for bit.</summary>
    [Fact]
    public void ARoomShatteredTwiceInOneProcess_LandsAlike()
    {
        string Play()
        {
            using var t = GameWorld.Assets(seed: 5);
            var splits = ShatterARoom(t, 5);
            t.Step(FramesAtFullSize);
            var poses = new System.Text.StringBuilder();
            foreach (var (split, _) in splits)
            {
                foreach (var piece in split) poses.Append(piece.Transform.Position.ToString("R", null)).Append(piece.Transform.Rotation.ToString()).Append('\n');
            }
            return poses.ToString();
        }

        Assert.Equal(Play(), Play());
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    private static Vector3 MeshCentre(SceneObject o) => o.Transform.TransformPoint(o.GetComponent<MeshFilter>()!.Mesh!.Bounds.Center);

    private static float LowestPoint(SceneObject piece)
    {
        var m = piece.Transform.LocalToWorld;
        float lowest = float.MaxValue;
        foreach (var v in piece.GetComponent<MeshFilter>()!.Mesh!.Vertices) lowest = MathF.Min(lowest, Vector3.Transform(v, m).Y);
        return lowest;
    }
}
