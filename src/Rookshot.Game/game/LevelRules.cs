using System.Numerics;
using System.Text.Json;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;
using Rookshot.Game.ui;
using Rookshot.Game.weapons;

namespace Rookshot.Game.game;

/// <summary>
/// What a playable level must hold, checked on the loaded level: a roster of crows under a parent at
/// the origin, the player rig, the holders, a ground; every crow seen within shooting range from the
/// start or a wall the hook reaches, and still from every landing or the landings beyond it (no dead
/// end that needs RETRY); every hookable wall reachable; a crow to shoot in the start view, and those
/// in view clear of the buttons at the top; the way to every board the level needs shown, in the start
/// view or by the edge pointer. The level tests and <c>rookshot --check</c> share these rules.
/// </summary>
public static class LevelRules
{
    /// <summary>The nearest a crow may be seen at: closer, it fills the view and a shot from the rest passes over it.</summary>
    public const float NearestCrow = 6f;

    /// <summary>The farthest a crow may be seen at and still be a fair shot.</summary>
    public const float FarthestCrow = 22f;

    /// <summary>How far a pull may land the player above or below the eye height.</summary>
    public const float EyeHeightSlack = 1.5f;

    /// <summary>Where the buttons begin, as a share of the screen's height from the bottom.</summary>
    public const float ButtonsFrom = 0.8f;

    /// <summary>Every fault of a loaded level; the object each concerns, when there is one.</summary>
    public static List<(SceneObject? Subject, string Message)> Check(Runtime runtime)
    {
        var faults = Holders(runtime);
        // The survey needs the player and the main camera; without them the other rules say nothing new.
        if (runtime.FindAll<Hook>().Count != 1 || Camera.Main is null) return faults;
        var survey = new LevelSurvey(runtime);
        faults.AddRange(Surveyed(survey));
        return faults;
    }

    /// <summary>The rules that look at the level from where the player can be, in the order they are reported.</summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> Surveyed(LevelSurvey survey) =>
        CrowsSeen(survey).Concat(NoDeadEnds(survey)).Concat(WallsReachable(survey)).Concat(StartViewShowsACrow(survey))
            .Concat(CrowsClearOfTheButtons(survey)).Concat(BoardsShown(survey));

    /// <summary>The roster and its crows, the player, the main camera with its view models, the holders and a ground.</summary>
    public static List<(SceneObject? Subject, string Message)> Holders(Runtime rt)
    {
        var faults = new List<(SceneObject?, string)>();
        void Need(bool ok, SceneObject? subject, string message)
        {
            if (!ok) faults.Add((subject, message));
        }

        var rosters = rt.FindAll<LevelLoop>().ToList();
        Need(rosters.Count == 1, rosters.Skip(1).FirstOrDefault()?.Object, $"a level needs one LevelLoop (the roster of crows), found {rosters.Count}");
        var parent = rt.Objects.FirstOrDefault(o => o.IsAlive && o.Name == "Crows")?.Transform;
        if (parent is null)
        {
            Need(false, rosters.FirstOrDefault()?.Object, "no \"Crows\" object holds the crows");
        }
        else
        {
            if (rosters.Count == 1)
            {
                var roster = rosters[0];
                Need(roster.StartBirdsCount > 0, roster.Object, "the roster counts no crows");
                Need(parent.ChildCount == roster.StartBirdsCount, parent.Object, $"\"Crows\" holds {parent.ChildCount} objects but the roster counts {roster.StartBirdsCount} crows");
            }
            // Flying crows compute their end point in world space and use it as a local one.
            Need(parent.Parent is null && parent.Position == Vector3.Zero && parent.Rotation == Quaternion.Identity && parent.LocalScale == Vector3.One,
                parent.Object, "\"Crows\" must be a root object at the origin, unrotated and unscaled");
            foreach (var crow in parent.Children)
            {
                var o = crow.Object;
                Need(o.GetComponent<Crow>() is not null, o, $"{o.Name} under \"Crows\" has no Crow");
                Need(o.GetComponent<BirdOnCollision>() is not null, o, $"{o.Name} under \"Crows\" has no BirdOnCollision");
                if (CannotBeHit(o) is { } unhittable) Need(false, o, unhittable);
            }
            foreach (var hit in rt.FindAll<BirdOnCollision>())
            {
                Need(hit.Transform.Parent == parent, hit.Object, $"{hit.Object.Name} is a crow outside \"Crows\"");
            }
        }

        var players = rt.Objects.Where(o => o.IsAlive && o.Tag == "Player").ToList();
        if (players.Count != 1) Need(false, players.Skip(1).FirstOrDefault(), $"a level needs one object tagged \"Player\", found {players.Count}");
        else
        {
            var player = players[0];
            Need(player.GetComponent<Hook>() is not null, player, "the player has no Hook");
            Need(player.GetComponent<PlayerIntupRotation>() is not null, player, "the player has no PlayerIntupRotation");
            Need(player.GetComponent<Rigidbody>() is { IsKinematic: true }, player, "the player needs a kinematic Rigidbody");
        }
        var camera = Camera.Main;
        if (camera is null) Need(false, null, "no main camera (an active Camera on an object tagged \"MainCamera\")");
        else
        {
            var c = camera.Object;
            Need(camera.Transform.Parent is null, c, "the main camera must be a root object");
            Need(c.GetComponent<CameraController>() is not null, c, "the main camera has no CameraController");
            Need(c.GetComponent<ResolutionFix>() is not null, c, "the main camera has no ResolutionFix");
            Need(c.GetComponentInChildren<Rogatka>(includeInactive: true) is not null, c, "the main camera carries no slingshot (Rogatka)");
            Need(c.GetComponentInChildren<HookModel>(includeInactive: true) is not null, c, "the main camera carries no HookModel");
        }
        Need(rt.FindFirst<WeaponSwitcher>() is not null, null, "no WeaponSwitcher");
        Need(rt.FindFirst<HookPresenter>() is not null, null, "no HookPresenter");
        // Free look only: drag aiming would write the camera too.
        var mover = rt.FindAll<RogatkaMover>(includeInactive: true).FirstOrDefault();
        Need(mover is null, mover?.Object, "a RogatkaMover (drag aiming) beside the free look");
        Need(SceneObject.FindWithTag("VFXcollector") is not null, null, "no object tagged \"VFXcollector\"");
        Need(SceneObject.FindWithTag("PartContainer") is not null, null, "no object tagged \"PartContainer\"");
        Need(rt.FindAll<Light>().Count > 0, null, "no Light");
        Need(rt.FindAll<Collider>().Any(c => c.Object.Name == "Ground" && !c.IsTrigger), null, "no ground to land on (a solid collider named \"Ground\")");
        return faults;
    }

    /// <summary>
    /// The rules that hold in any scene, level or not, checked on the objects as read (no load): every
    /// crow can be hit. Objects are walked depth first, each crow once.
    /// </summary>
    public static IEnumerable<(SceneObject Subject, string Message)> AnyScene(IReadOnlyList<SceneObject> roots)
    {
        var crows = new List<BirdOnCollision>();
        foreach (var root in roots) root.GetComponentsInChildren(includeInactive: true, crows);
        foreach (var crow in crows)
        {
            if (CannotBeHit(crow.Object) is { } message) yield return (crow.Object, message);
        }
    }

    /// <summary>
    /// Why a shell cannot kill this crow, or null: a shell kills through a trigger whose callback
    /// reaches the crow, so one on the crow itself or on a child that moves with the crow's Rigidbody.
    /// </summary>
    public static string? CannotBeHit(SceneObject crow)
    {
        foreach (var c in crow.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.IsTrigger || !c.Enabled || !ActiveUpTo(c.Object, crow)) continue;
            if (c.Object == crow || c.Object.GetComponentInParent<Rigidbody>()?.Object == crow) return null;
        }
        return $"{crow.Name} cannot be hit: it has no active trigger collider (on itself, or on a child moving with its Rigidbody)";
    }

    private static bool ActiveUpTo(SceneObject o, SceneObject top)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (!t.Object.ActiveSelf) return false;
            if (t.Object == top) return true;
        }
        return true;
    }

    /// <summary>Every crow is seen, <see cref="NearestCrow"/> to <see cref="FarthestCrow"/> away, from the start or from a landing the hook reaches.</summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> CrowsSeen(LevelSurvey survey)
    {
        foreach (var crow in survey.Crows)
        {
            var seen = survey.StandsSeeing(crow).ToList();
            if (seen.Count == 0)
            {
                yield return (crow.Object, $"{crow.Object.Name} at {crow.Transform.Position:0.0} is seen from nowhere the player can be; blocked by "
                    + string.Join("; ", survey.Stands.Select(s => LevelSurvey.Blocker(s, crow))));
            }
            else if (!seen.Any(s => s.Distance is >= NearestCrow and <= FarthestCrow))
            {
                bool near = seen.All(s => s.Distance < NearestCrow), far = seen.All(s => s.Distance > FarthestCrow);
                var limit = near ? $"at least {NearestCrow:0.#} m" : far ? $"at most {FarthestCrow:0.#} m" : $"{NearestCrow:0.#} to {FarthestCrow:0.#} m";
                yield return (crow.Object, $"{crow.Object.Name} is seen only at {string.Join(", ", seen.Select(s => $"{s.Distance:0.0} m"))}; a crow must be {limit} away"
                    + $" ({string.Join(", ", seen.Select(s => $"{s.Distance:0.0} m from {s.Stand.Describe()}"))})");
            }
        }
    }

    /// <summary>
    /// No dead end: from every stand a player can be on while a crow lives (any stand, since the
    /// crows can be shot in any order), the crow is seen within range from there or from a landing
    /// the boards from there lead to.
    /// </summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> NoDeadEnds(LevelSurvey survey)
    {
        foreach (var crow in survey.Crows)
        {
            // A crow seen from nowhere is the first rule's to report.
            if (!survey.Stands.Any(s => LevelSurvey.SeesInRange(s, crow))) continue;
            foreach (var stand in survey.Stands)
            {
                var onward = survey.ReachableFrom(stand);
                if (onward.Any(s => LevelSurvey.SeesInRange(s, crow))) continue;
                yield return (crow.Object, $"{crow.Object.Name} at {crow.Transform.Position:0.0} cannot be shot from {stand.Describe()}"
                    + (onward.Count > 1 ? " nor from any landing its boards lead to" : ", and no board leads on from there")
                    + $": a player there must RETRY; the view meets {string.Join("; ", onward.Select(s => Why(s, crow)))}");
            }
        }
    }

    /// <summary>The start view, unturned, shows at least one crow within range and clear of the buttons.</summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> StartViewShowsACrow(LevelSurvey survey)
    {
        var start = survey.Stands[0];
        if (survey.Crows.Count == 0 || survey.Crows.Any(c => LevelSurvey.SeesInRange(start, c) && survey.InStartView(LevelSurvey.AimPoint(c)))) yield break;
        yield return (null, "the start view shows no crow to shoot before the player turns: "
            + string.Join("; ", survey.Crows.Select(c => survey.InStartView(LevelSurvey.AimPoint(c))
                ? $"{c.Object.Name} shows, but the view meets {Why(start, c)}"
                : $"{c.Object.Name} {OffView(survey, LevelSurvey.AimPoint(c))}")));
    }

    /// <summary>
    /// Every board the level needs shows the way: from each stand where crows are left once those seen
    /// there are dead, a board leading to them is in the start view (at the start) or is the one the
    /// edge pointer leads to.
    /// </summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> BoardsShown(LevelSurvey survey)
    {
        foreach (var stand in survey.Stands)
        {
            var left = survey.Crows.Where(c => !LevelSurvey.Sees(stand.Camera, c)).ToList();
            if (left.Count == 0) continue;
            var leading = survey.PullsFrom(stand).Where(l => survey.ReachableFrom(l).Any(s => left.Any(c => LevelSurvey.SeesInRange(s, c)))).ToList();
            // Nothing from here leads on: the dead-end rule says so.
            if (leading.Count == 0) continue;
            bool start = stand.Wall is null;
            if (start && leading.Any(l => LevelSurvey.TryHook(stand, l.Wall!, out var hit) && survey.InStartView(hit.Point))) continue;
            float nearest = left.Min(c => Vector3.Distance(stand.Player, c.Transform.Position));
            var pointed = CrowPointer.BoardToward(survey.Hook, stand.Player, stand.Camera, left.Select(c => c.Transform).ToList(), nearest, out _);
            if (pointed is not null && leading.Any(l => l.Wall == pointed)) continue;
            string boards = string.Join(", ", leading.Select(l => start ? $"{l.Wall!.Object.Name} ({Placed(survey, stand, l.Wall!)})" : l.Wall!.Object.Name));
            bool one = leading.Count == 1;
            yield return (leading[0].Wall!.Object, $"from {stand.Describe()}, once the crows seen there are dead, {string.Join(", ", left.Select(c => c.Object.Name))} {(left.Count == 1 ? "is" : "are")} left;"
                + $" {(one ? "the board" : "the boards")} leading on to {(left.Count == 1 ? "it" : "them")}: {boards}; but "
                + (start ? $"{(one ? "it is not" : "none is")} in the start view and " : "")
                + (pointed is null ? "the edge pointer leads to no board" : $"the edge pointer leads to {pointed.Object.Name}, which leads to none of them"));
        }
    }

    /// <summary>Why the crow cannot be shot from the stand: what the view meets, or its distance.</summary>
    private static string Why(SurveyStand stand, BirdOnCollision crow)
    {
        if (!LevelSurvey.Sees(stand.Camera, crow)) return LevelSurvey.Blocker(stand, crow);
        float d = Vector3.Distance(stand.Camera, LevelSurvey.AimPoint(crow));
        return $"nothing, but it is {d:0.0} m from {stand.Describe()} ({NearestCrow:0.#} to {FarthestCrow:0.#} m)";
    }

    private static string OffView(LevelSurvey survey, Vector3 point) => survey.OnStartScreen(point) is { } p
        ? $"shows {Outside(p)}"
        : "is behind the camera";

    private static string Outside(Vector2 share) => $"outside the view left clear by the buttons, at {share.X:P0} across and {share.Y:P0} up";

    private static string Placed(LevelSurvey survey, SurveyStand stand, Collider wall) =>
        !LevelSurvey.TryHook(stand, wall, out var hit) ? "not in reach"
        : survey.OnStartScreen(hit.Point) is { } p ? Outside(p) : "behind the camera";

    /// <summary>Every hookable wall is hooked from somewhere the player can be, lands the camera in front of it, near eye height.</summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> WallsReachable(LevelSurvey survey)
    {
        foreach (var wall in survey.Walls)
        {
            var landing = survey.Stands.FirstOrDefault(s => s.Wall == wall);
            if (landing is null || !LevelSurvey.TryHook(landing.From!, wall, out var hit))
            {
                yield return (wall.Object, $"{wall.Object.Name} at {wall.Transform.Position:0.0} cannot be hooked from anywhere the player can be; the view meets "
                    + string.Join("; ", survey.Stands.Select(s => LevelSurvey.Blocker(s, wall)))
                    + $"; the survey's hook reach is {LevelSurvey.Reach:0.0} m and a pull must be at least {LevelSurvey.MinimumPull:0.#} m long");
                continue;
            }
            float before = Vector3.Dot(landing.Camera - hit.Point, hit.Normal);
            // The hook's own standoff, less a centimetre of rounding.
            if (before < survey.Hook.CameraStandoff - 0.01f)
                yield return (wall.Object, $"after the pull to {wall.Object.Name} the camera is {before:0.00} m in front of its face; it must be at least {survey.Hook.CameraStandoff:0.00} m (the hook's standoff)");
            if (Math.Abs(landing.Player.Y - landing.Camera.Y) > EyeHeightSlack)
                yield return (wall.Object, $"{wall.Object.Name} is hooked at {landing.Player.Y:0.0} m, far from the eye height {landing.Camera.Y:0.0} m; at most {EyeHeightSlack:0.0} m apart");
        }
    }

    /// <summary>Crows in view at the start show below the top fifth of the screen, where the buttons are.</summary>
    public static IEnumerable<(SceneObject? Subject, string Message)> CrowsClearOfTheButtons(LevelSurvey survey)
    {
        var camera = survey.Camera;
        foreach (var crow in survey.Crows.Where(c => LevelSurvey.Sees(camera.Transform.Position, c)))
        {
            var p = camera.WorldToScreenPoint(LevelSurvey.AimPoint(crow));
            if (p.Z <= 0f || p.X < 0f || p.X > camera.PixelWidth || p.Y < 0f || p.Y > camera.PixelHeight) continue;
            if (p.Y >= ButtonsFrom * camera.PixelHeight)
                yield return (crow.Object, $"{crow.Object.Name} shows at {p.Y / camera.PixelHeight:P0} of the screen's height, among the buttons; a crow in view at the start must show below {ButtonsFrom:P0}");
        }
    }

    /// <summary>Whether a scene is a playable level: Level1 to Level10, or a name in the main scene's level groups.</summary>
    public static bool IsLevel(string scene, IReadOnlyCollection<string> drawnLevels) => drawnLevels.Contains(scene) || IsFixedLevel(scene);

    /// <summary>Level1 to Level10, played in turn before the draws begin.</summary>
    public static bool IsFixedLevel(string scene) =>
        scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), out int n) && n is >= 1 and <= 10 && scene == "Level" + n;

    /// <summary>The scene names of every LevelSystem's groups in a scene file (the main scene's drawn levels).</summary>
    public static List<string> DrawnLevels(string mainSceneJson) => DrawnLevelGroups(mainSceneJson).Select(l => l.Level).Distinct().ToList();

    /// <summary>Each scene name of every LevelSystem's groups with its group's range, as the file writes them, in file order.</summary>
    public static List<(string Level, int LowerRange, int UpperRange)> DrawnLevelGroups(string mainSceneJson)
    {
        var names = new List<(string, int, int)>();
        try
        {
            using var doc = JsonDocument.Parse(mainSceneJson, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            Walk(doc.RootElement, names);
        }
        catch (JsonException)
        {
            // A broken main scene is reported as its own fault.
        }
        return names;
    }

    private static int Whole(JsonElement group, string key) =>
        group.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

    private static void Walk(JsonElement e, List<(string, int, int)> names)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == nameof(LevelSystem))
            {
                if (!e.TryGetProperty("groups", out var groups) || groups.ValueKind != JsonValueKind.Array) return;
                foreach (var g in groups.EnumerateArray())
                {
                    if (g.ValueKind != JsonValueKind.Object || !g.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array) continue;
                    int lower = Whole(g, "lowerRange"), upper = Whole(g, "upperRange");
                    foreach (var l in levels.EnumerateArray())
                    {
                        if (l.ValueKind == JsonValueKind.Object && l.TryGetProperty("level", out var name) && name.ValueKind == JsonValueKind.String) names.Add((name.GetString()!, lower, upper));
                    }
                }
                return;
            }
            foreach (var p in e.EnumerateObject()) Walk(p.Value, names);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Walk(x, names);
        }
    }
}
