using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Game.birds;
using Rookshot.Game.weapons;

namespace Rookshot.Game.game;

/// <summary>
/// Looks at a loaded level the way a player can: from the start, and from wherever a chain of hook
/// pulls can take the player. A pull lands the player just off the point of the wall the view ray meets
/// (aimed at the wall's centre) and the camera keeps its height and its start offset from the player.
/// Each stand keeps the landings one pull from it reaches, so the rules can ask where a player on it
/// can still get to.
/// </summary>
public sealed class LevelSurvey
{
    /// <summary>The view ray meets walls this far at most (the hook's reach, with a little margin).</summary>
    public const float Reach = 24.5f;

    public const float MinimumPull = 3f;

    public LevelSurvey(Runtime runtime)
    {
        Runtime = runtime;
        Hook = runtime.FindAll<Hook>().Single();
        Camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
        Crows = runtime.FindAll<BirdOnCollision>().ToList();
        Walls = Hook.Walls.ToList();
        var offset = Hook.Transform.Position - Camera.Transform.Position;
        Offset = new Vector2(offset.X, offset.Z);
        Stands = Explore(new SurveyStand(Hook.Transform.Position, Camera.Transform.Position, null, null));
    }

    public Runtime Runtime { get; }

    public Hook Hook { get; }

    public Camera Camera { get; }

    public List<BirdOnCollision> Crows { get; }

    public List<Collider> Walls { get; }

    /// <summary>The player's offset from the camera, in the horizontal plane (x, z).</summary>
    public Vector2 Offset { get; }

    /// <summary>The start first, then every landing a chain of pulls reaches (one per wall).</summary>
    public List<SurveyStand> Stands { get; }

    public static Vector3 AimPoint(BirdOnCollision crow) => crow.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));

    /// <summary>
    /// Nothing but the crow itself between the eye and the crow. Other crows in the way do not count:
    /// a player shoots the nearer crow first.
    /// </summary>
    public static bool Sees(Vector3 eye, BirdOnCollision crow)
    {
        var to = AimPoint(crow);
        var dir = to - eye;
        if (!RaycastPastCrows(eye, Vector3.Normalize(dir), dir.Length() + 1f, crow, out var hit, out float distance)) return true;
        return IsPartOf(hit, crow.Transform) || distance >= dir.Length() - 0.3f;
    }

    /// <summary>The nearest hit along the ray that is not a crow other than <paramref name="keep"/>.</summary>
    /// <remarks><paramref name="distance"/> is counted from <paramref name="origin"/>; the hit's own distance from where the last cast began.</remarks>
    public static bool RaycastPastCrows(Vector3 origin, Vector3 direction, float maxDistance, BirdOnCollision? keep, out RayHit hit, out float distance)
    {
        float travelled = 0f;
        while (PhysicsWorld.Raycast(origin + direction * travelled, direction, out hit, maxDistance - travelled))
        {
            var crow = hit.Collider.Object.GetComponentInParent<BirdOnCollision>();
            if (crow is null || crow == keep)
            {
                distance = travelled + hit.Distance;
                return true;
            }
            travelled += hit.Distance + 0.01f;
        }
        distance = float.PositiveInfinity;
        return false;
    }

    private static bool IsPartOf(RayHit hit, Transform crow) => hit.Transform.IsChildOf(crow) || hit.Collider.Transform.IsChildOf(crow);

    /// <summary>What blocks the view from the stand's camera to the crow (for failure messages).</summary>
    public static string Blocker(SurveyStand stand, BirdOnCollision crow)
    {
        var dir = AimPoint(crow) - stand.Camera;
        return RaycastPastCrows(stand.Camera, Vector3.Normalize(dir), dir.Length() + 1f, crow, out var hit, out float distance)
            ? $"{hit.Collider.Object.Name} at {distance:0.0} of {dir.Length():0.0} m from {stand.Describe()}"
            : "nothing";
    }

    /// <summary>What the view ray from the stand's camera toward the wall's centre meets first (for failure messages).</summary>
    public static string Blocker(SurveyStand stand, Collider wall)
    {
        var dir = wall.Transform.Position - stand.Camera;
        return RaycastPastCrows(stand.Camera, Vector3.Normalize(dir), dir.Length() + 1f, null, out var hit, out float distance)
            ? $"{hit.Collider.Object.Name} at {distance:0.0} of {dir.Length():0.0} m from {stand.Describe()}"
            : "nothing";
    }

    /// <summary>
    /// The view ray from the stand's camera toward the wall's centre, if it meets that wall first
    /// (crows in the way are shot first) and far enough from the player.
    /// </summary>
    public static bool TryHook(SurveyStand stand, Collider wall, out RayHit hit)
    {
        var dir = wall.Transform.Position - stand.Camera;
        if (RaycastPastCrows(stand.Camera, Vector3.Normalize(dir), Reach, null, out hit, out _) && hit.Collider == wall
            && Vector3.Distance(hit.Point, stand.Player) >= MinimumPull)
        {
            return true;
        }
        return false;
    }

    /// <summary>Where the pull ends (the hook's own standoff off the wall) and where the camera comes to rest.</summary>
    public SurveyStand Land(SurveyStand from, Collider wall, RayHit hit)
    {
        var landing = Hook.PullDestination(hit);
        return new(landing, new Vector3(landing.X - Offset.X, from.Camera.Y, landing.Z - Offset.Y), wall, from);
    }

    /// <summary>Stands from which the crow is seen, with its distance.</summary>
    public IEnumerable<(SurveyStand Stand, float Distance)> StandsSeeing(BirdOnCollision crow) =>
        Stands.Where(s => Sees(s.Camera, crow)).Select(s => (s, Vector3.Distance(s.Camera, AimPoint(crow))));

    /// <summary>Seen from the stand and a fair shot away (<see cref="LevelRules.NearestCrow"/> to <see cref="LevelRules.FarthestCrow"/>).</summary>
    public static bool SeesInRange(SurveyStand stand, BirdOnCollision crow)
    {
        float d = Vector3.Distance(stand.Camera, AimPoint(crow));
        return d is >= LevelRules.NearestCrow and <= LevelRules.FarthestCrow && Sees(stand.Camera, crow);
    }

    /// <summary>The landings a pull from the stand reaches directly (one per wall the hook reaches from there).</summary>
    public IReadOnlyList<SurveyStand> PullsFrom(SurveyStand stand) => _pulls[stand];

    /// <summary>
    /// The stand and every landing a chain of pulls from it reaches: where a player standing there can
    /// still get to without starting again (never the start itself, which no pull lands on).
    /// </summary>
    public List<SurveyStand> ReachableFrom(SurveyStand stand)
    {
        var reached = new List<SurveyStand> { stand };
        for (int i = 0; i < reached.Count; i++)
        {
            foreach (var next in _pulls[reached[i]])
            {
                if (!reached.Contains(next)) reached.Add(next);
            }
        }
        return reached;
    }

    /// <summary>Where the point shows on the start view, as shares of the screen's width and height (y up); null behind the camera.</summary>
    public Vector2? OnStartScreen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        if (p.Z <= 0f) return null;
        return new Vector2(p.X / Camera.PixelWidth, p.Y / Camera.PixelHeight);
    }

    /// <summary>In the start view, left of the right edge, right of the left one, above the bottom and below the buttons.</summary>
    public bool InStartView(Vector3 world) => OnStartScreen(world) is { } p && p.X is >= 0f and <= 1f && p.Y is >= 0f and < LevelRules.ButtonsFrom;

    private readonly Dictionary<SurveyStand, List<SurveyStand>> _pulls = new(ReferenceEqualityComparer.Instance);

    private List<SurveyStand> Explore(SurveyStand start)
    {
        // One landing per wall, the one the first stand that reaches it gives: a pull from elsewhere
        // lands a little aside on the same face, which sees what this one sees.
        var stands = new List<SurveyStand> { start };
        var landings = new Dictionary<Collider, SurveyStand>();
        for (int i = 0; i < stands.Count; i++)
        {
            var pulls = new List<SurveyStand>();
            _pulls[stands[i]] = pulls;
            foreach (var wall in Walls)
            {
                if (stands[i].Wall == wall || !TryHook(stands[i], wall, out var hit)) continue;
                if (!landings.TryGetValue(wall, out var landing))
                {
                    landing = Land(stands[i], wall, hit);
                    landings.Add(wall, landing);
                    stands.Add(landing);
                }
                pulls.Add(landing);
            }
        }
        return stands;
    }
}
