using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Scenes;
using Rookshot.Game.birds;
using Rookshot.Game.Tests.Support;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.birds;

/// <summary>
/// The game's real main scene beside a level written by the test: a camera, a roster whose crow
/// parent sits at the origin, an effect holder, and whatever the test adds. Scene names as in the
/// game, so that a restart and the next level swap levels the way play does.
/// </summary>
internal sealed class BirdLevel : IDisposable
{
    private BirdLevel(FixtureFolder folder, TestRuntime t)
    {
        Folder = folder;
        T = t;
    }

    public FixtureFolder Folder { get; }

    public TestRuntime T { get; }

    public static LevelLoop Roster => LevelLoop.Instance!;

    /// <summary>
    /// A crow entry as a level lists it: the crow's components on it, its model and arrow from
    /// templates. Without a model it is a bare trigger with its light (nothing for a ray to see).
    /// </summary>
    public static string Crow(string id, Vector3 position, float yaw = 0f, string start = "Idle", bool light = true,
        string vfx = "FeatherBurst", bool model = true)
    {
        var components = new List<string> { "{ \"type\": \"SphereCollider\", \"_isTrigger\": true, \"_center\": [0, 0.55, 0], \"_radius\": 1.0 }" };
        if (model)
        {
            components.Add("{ \"type\": \"Crow\" }");
            components.Add($"{{ \"type\": \"AnimatorController\", \"_startAnimation\": \"{start}\" }}");
        }
        components.Add($"{{ \"type\": \"BirdOnCollision\", \"_birdDestructionVfx\": \"@{vfx}\" }}");
        if (light) components.Add("{ \"type\": \"BirdBacllight\" }");
        components.Add(model
            ? "{ \"type\": \"BirdModel\", \"_model\": \"@CrowModel\", \"_lightArrow\": \"@LightArrow\" }"
            : "{ \"type\": \"BirdModel\", \"_lightArrow\": \"@LightArrow\" }");
        return $$"""
            { "id": "{{id}}", "name": "{{id}}", "tag": "lb_bird", "layer": "Ignore Raycast",
              "position": [{{F(position.X)}}, {{F(position.Y)}}, {{F(position.Z)}}], "rotation": [0, {{F(yaw)}}, 0],
              "components": [ {{string.Join(", ", components)}} ] }
            """;
    }

    /// <summary>Starts "Main", which loads "Level1"; further levels ("Level2"...) are there for the next-level button.</summary>
    public static BirdLevel Start(string crows, string extra = "", int seed = 1, string[]? moreLevels = null,
        Action<FixtureFolder>? prepare = null)
    {
        var folder = new FixtureFolder();
        File.Copy(Path.Combine(RepoPaths.Scenes, "Main.scene.json"), Path.Combine(folder.Path, "Main.scene.json"));
        folder.Scene("Level1", Level(crows, extra));
        prepare?.Invoke(folder);
        moreLevels ??= [];
        for (int i = 0; i < moreLevels.Length; i++) folder.Scene("Level" + (i + 2), Level(moreLevels[i], ""));
        var t = GameWorld.Fixtures(folder, seed: seed);
        t.SetProgress(1, 1);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        var level = new BirdLevel(folder, t);
        t.StepUntil(() => t.Runtime.Scenes.IsLoaded("Level1"), 10);
        t.Step();
        return level;
    }

    public static string Level(string crows, string extra) =>
        $$"""
        [
          { "name": "Camera", "tag": "MainCamera", "position": [0, 1.6, -6], "components": [ { "type": "Camera" } ] },
          { "name": "Roster", "components": [ { "type": "LevelLoop", "_crowParentTransform": "#crows" } ] },
          { "id": "crows", "name": "Crows", "children": [ {{crows}} ] },
          { "name": "Effects", "tag": "VFXcollector" }{{(extra.Length > 0 ? "," : "")}}
          {{extra}}
        ]
        """;

    /// <summary>The crow entry with that name, still under the crow parent.</summary>
    public static SceneObject Bird(string name) => Roster.Birds.First(b => b.Object.Name == name).Object;

    /// <summary>A ball tagged as given flying at 30 m/s from 3 m before the point to past it, gravity off.</summary>
    public static SceneObject Throw(Vector3 through, string tag = "Shell", Vector3? from = null)
    {
        var start = from ?? through + new Vector3(0f, 0f, -3f);
        var ball = new SceneObject("Ball") { Tag = tag };
        ball.Transform.Position = start;
        var body = ball.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.ContinuousCollision = true;
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        body.Velocity = Vector3.Normalize(through - start) * 30f;
        return ball;
    }

    public void Dispose()
    {
        T.Dispose();
        Folder.Dispose();
    }

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
