using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Rookshot.Engine.Core;
using Rookshot.Engine.Scenes;
using Rookshot.Engine.Services;
using Rookshot.Game.Tests.Support;
using Rookshot.Game.weapons;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.weapons;

/// <summary>
/// A level made of the game's own player rig (assets/templates/PlayerRig.template.json, the template
/// level scenes place) and whatever the test adds: walls, targets, a roster. The player stands at
/// (0, 1, -4) and the camera 0.6 m behind it at (0, 1.6, -4.6), looking along +z.
/// </summary>
internal sealed class WeaponLevel : IDisposable
{
    public const string SceneName = "WeaponLevel";
    public static readonly Vector3 CameraStart = new(0f, 1.6f, -4.6f);
    public static readonly Vector3 PlayerStart = new(0f, 1f, -4f);

    private readonly FixtureFolder _folder;

    private WeaponLevel(FixtureFolder folder, TestRuntime t)
    {
        _folder = folder;
        T = t;
    }

    public TestRuntime T { get; }

    public static string RigPath => Path.Combine(RepoPaths.Templates, "PlayerRig.template.json");

    public SceneObject Player => T.Named("Player");

    public SceneObject Camera => T.Named("Main Camera");

    public Hook Hook => Player.GetComponent<Hook>()!;

    public PlayerIntupRotation Look => Player.GetComponent<PlayerIntupRotation>()!;

    public WeaponSwitcher Switcher => T.Named("Weapons").GetComponent<WeaponSwitcher>()!;

    public HookPresenter Presenter => T.Named("Hook Presenter").GetComponent<HookPresenter>()!;

    public SceneObject Slingshot => T.Named("Slingshot");

    public Rogatka Rogatka => Slingshot.GetComponent<Rogatka>()!;

    public SceneObject HookModel => T.Named("Hook Model");

    public Transform Rubber => T.Named("Rubber").Transform;

    /// <summary>Fired shells alive now (the resting shell, without a body, is not one).</summary>
    public int FlyingShells => T.Runtime.Objects.Count(o => o.IsAlive && o.Tag == "Shell" && o.GetComponent<Engine.Physics.Rigidbody>() is not null);

    /// <summary>
    /// Loads the rig and the extra root objects, then plays <paramref name="frames"/> frames.
    /// <paramref name="edit"/> may change the rig's JSON first (remove a component, move the player).
    /// </summary>
    public static WeaponLevel Start(string extraObjects = "", Action<JsonArray>? edit = null, int frames = 2,
        int width = 540, int height = 960, bool debug = false, MemoryDataFolder? data = null)
    {
        var rig = JsonNode.Parse(File.ReadAllText(RigPath))!["objects"]!.AsArray();
        edit?.Invoke(rig);
        var objects = rig.ToJsonString();
        if (extraObjects.Length > 0) objects = objects[..^1] + "," + extraObjects + "]";
        var folder = new FixtureFolder().Scene(SceneName, objects);
        GameAssembly.Register();
        var t = new TestRuntime(1, folder.Path, [folder.Path, RepoPaths.Templates], debug, data, width: width, height: height);
        t.Runtime.Scenes.Load(SceneName, LoadMode.Single);
        var level = new WeaponLevel(folder, t);
        t.Step(frames);
        return level;
    }

    /// <summary>A hookable wall (4 × 3 × 0.2 m) whose near face lies <paramref name="distance"/> ahead of the camera.</summary>
    public static string Wall(float distance, string tag = "HookWall", float x = 0f, string name = "Wall") =>
        $$"""
        { "name": "{{name}}", "tag": "{{tag}}", "position": [{{F(x)}}, {{F(CameraStart.Y)}}, {{F(CameraStart.Z + distance + 0.1f)}}],
          "scale": [4, 3, 0.2], "components": [ { "type": "BoxCollider" } ] }
        """;

    /// <summary>A roster whose crow parent holds plain objects at the given points.</summary>
    public static string Roster(params Vector3[] crows)
    {
        var children = string.Join(",", crows.Select((c, i) =>
            $$"""{ "name": "Crow {{i}}", "position": [{{F(c.X)}}, {{F(c.Y)}}, {{F(c.Z)}}] }"""));
        return $$"""
            { "id": "crows", "name": "Crows", "children": [ {{children}} ] },
            { "name": "Roster", "components": [ { "type": "LevelLoop", "_crowParentTransform": "#crows" } ] }
            """;
    }

    public static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

    /// <summary>Removes a component of the named type from the rig object with that id.</summary>
    public static void RemoveComponent(JsonArray rig, string id, string type)
    {
        var obj = Find(rig, id) ?? throw new InvalidOperationException($"no rig object \"{id}\"");
        var comps = obj["components"]!.AsArray();
        var c = comps.First(n => (string?)n!["type"] == type);
        comps.Remove(c);
    }

    public static JsonObject? Find(JsonArray list, string id)
    {
        foreach (var node in list)
        {
            var obj = node!.AsObject();
            if ((string?)obj["id"] == id) return obj;
            if (obj["children"] is JsonArray children && Find(children, id) is { } found) return found;
        }
        return null;
    }

    /// <summary>A tap: pressed in the next frame, released <paramref name="holdFrames"/> frames later.</summary>
    public void Tap(Vector2 at, int holdFrames = 3) => T.Input.Tap(T.FrameCount + 1, at.X, at.Y, holdFrames);

    public static Vector2 Centre => new(270f, 480f);

    public void Dispose()
    {
        T.Dispose();
        _folder.Dispose();
    }
}
