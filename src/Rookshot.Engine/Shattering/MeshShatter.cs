using System.Collections;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Routines;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// Breaks its object into pieces on request. <c>SendMessage("Shatter", worldPoint)</c> (or a direct
/// call) cuts the mesh of the object's <see cref="MeshFilter"/> by <see cref="Cuts"/> planes through
/// the point, each with a random normal. Every piece becomes a full copy of the object (all its
/// components and their settings, children included) placed where the object stands, carrying its
/// part of the mesh in its mesh filter and, as a <see cref="HullProxy"/>, in its
/// <see cref="MeshCollider"/> (which, with the cuts filled, weighs the piece's whole solid). The
/// pieces' meshes keep the object's frame, so together they look like the whole at the moment of
/// the split. Then, if asked, the object's components get <c>PostSplit(SceneObject[] pieces)</c>,
/// and the object is destroyed. An object shatters only while its generation is below the limit;
/// pieces are one generation on.
/// </summary>
public sealed class MeshShatter : Behaviour
{
    /// <summary>Game seconds after the first frame at which the mesh is made ready; requests before then split nothing.</summary>
    public const float PreparationDelay = 0.25f;

    /// <summary>
    /// Game seconds for which the pieces of one split pass through each other (they meet everything
    /// else): made touching, they would be tested against each other in every step while they fly apart.
    /// </summary>
    public const float SeparationSeconds = 0.3f;

    /// <summary>
    /// A piece turns at least as stiffly as a ball whose radius is this share of half its box's
    /// diagonal: cuts make needle-thin slivers, which a contact would spin fast enough to tunnel
    /// through the ground. Blocks and slabs turn more stiffly than that ball and keep their own inertia.
    /// </summary>
    private const float PieceInertiaShare = 0.25f;

    /// <summary>Name of the notification the object's components get with the pieces.</summary>
    public const string PostSplitMessage = "PostSplit";

    // Random normals closer than about 10 degrees to an earlier one are drawn again: two nearly equal
    // planes through one point only make hair-thin slivers.
    private const float ParallelCosine = 0.985f;
    private const int NormalDraws = 8;

    [Serialized] private int _generation = 1;
    [Serialized] private int _generationLimit = 2;
    [Serialized] private int _cuts = 3;
    [Serialized] private bool _fillCuts = true;
    [Serialized] private bool _notifyPostSplit = true;

    private MeshCutter? _cutter;
    private bool _ready;
    private float _startTime = float.NaN;

    /// <summary>1 for an object made in a scene; a piece is one more than what it was cut from.</summary>
    public int Generation
    {
        get => _generation;
        set => _generation = Math.Max(1, value);
    }

    /// <summary>An object shatters only while its generation is below this (2: once).</summary>
    public int GenerationLimit
    {
        get => _generationLimit;
        set => _generationLimit = value;
    }

    /// <summary>Cutting planes per shatter, at least 1.</summary>
    public int Cuts
    {
        get => Math.Max(1, _cuts);
        set => _cuts = Math.Max(1, value);
    }

    /// <summary>Close the pieces over the cuts (off leaves them hollow).</summary>
    public bool FillCuts
    {
        get => _fillCuts;
        set => _fillCuts = value;
    }

    /// <summary>Send <see cref="PostSplitMessage"/> to the object's components after a split.</summary>
    public bool NotifyPostSplit
    {
        get => _notifyPostSplit;
        set => _notifyPostSplit = value;
    }

    /// <summary>True from <see cref="PreparationDelay"/> after the first frame on: requests split from then.</summary>
    public bool IsReady => _ready;

    protected internal override void OnStart()
    {
        _startTime = Time.Now;
        ShatterWarmUp.Run(Object);
        StartRoutine(BecomeReady());
        // The last generation never cuts: its pieces need no cutter.
        if (_generation < _generationLimit) StartRoutine(PrepareAhead());
    }

    private IEnumerator BecomeReady()
    {
        yield return Wait.Seconds(PreparationDelay);
        _ready = true;
    }

    // Cutters are built ahead of the moment the prop becomes ready, a few per frame: a level's
    // props all start together and would otherwise all be prepared in one frame.
    private IEnumerator PrepareAhead()
    {
        var cache = CutterCache.For(Runtime!);
        while (true)
        {
            var mesh = Object.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) yield break;
            var cutter = cache.TryGetWithinBudget(mesh, Time.FrameCount);
            if (cutter is not null)
            {
                _cutter = cutter;
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>
    /// Splits the object by planes through <paramref name="worldPoint"/>. Does nothing before the mesh
    /// is ready, at or past the generation limit, or without a mesh.
    /// </summary>
    public void Shatter(Vector3 worldPoint)
    {
        if (!IsAlive || Runtime is null) return;
        // Readiness normally comes on its routine; if that was stopped (the object was inactive), now.
        if (!_ready && !float.IsNaN(_startTime) && Time.Now - _startTime >= PreparationDelay) _ready = true;
        if (!_ready || _generation >= _generationLimit) return;
        var filter = Object.GetComponent<MeshFilter>();
        var mesh = filter?.Mesh;
        if (mesh is null || mesh.TriangleCount == 0) return;
        // Struck before its cutter's turn came, or its mesh changed since: prepared now.
        if (_cutter is null || _cutter.Source != mesh || _cutter.SourceVersion != mesh.Version) _cutter = CutterCache.For(Runtime).Get(mesh);

        var pieces = Cut(worldPoint);
        if (pieces.Count == 0) return;
        _generation++;
        var copies = MakePieces(pieces);
        Runtime.Physics.Separate(copies, SeparationSeconds);
        if (_notifyPostSplit) Object.SendMessage(PostSplitMessage, copies);
        Destroy(Object);
    }

    private List<Mesh> Cut(Vector3 worldPoint)
    {
        var toWorld = Transform.LocalToWorld;
        // Planes are drawn in the world and carried into the mesh's frame; a normal goes through the
        // inverse transpose, which keeps the cut where it is seen under non-uniform scale.
        var normalToLocal = Matrix4x4.Transpose(toWorld);
        var localPoint = Transform.InverseTransformPoint(worldPoint);
        int count = Cuts;
        var normals = new Vector3[count];
        var planes = new Plane[count];
        for (int i = 0; i < count; i++)
        {
            var n = DrawNormal(normals.AsSpan(0, i));
            normals[i] = n;
            var local = Vector3.TransformNormal(n, normalToLocal);
            local = local.LengthSquared() > 1e-20f ? Vector3.Normalize(local) : n;
            planes[i] = new Plane(local, -Vector3.Dot(local, localPoint));
        }
        var mapping = Object.GetComponent<CutFaceMapping>();
        Func<Vector3, Color>? capColor = mapping is null ? null : p => mapping.ColorAt(Vector3.Transform(p, toWorld));
        return _cutter!.Cut(planes, _fillCuts, capColor);
    }

    private static Vector3 DrawNormal(ReadOnlySpan<Vector3> earlier)
    {
        var n = Rng.OnUnitSphere;
        for (int attempt = 1; attempt < NormalDraws && TooClose(n, earlier); attempt++) n = Rng.OnUnitSphere;
        return n;
    }

    private static bool TooClose(Vector3 n, ReadOnlySpan<Vector3> earlier)
    {
        foreach (var e in earlier)
        {
            if (MathF.Abs(Vector3.Dot(n, e)) > ParallelCosine) return true;
        }
        return false;
    }

    private SceneObject[] MakePieces(List<Mesh> pieces)
    {
        var t = Transform;
        var body = Object.GetComponent<Rigidbody>();
        var velocity = body?.Velocity ?? Vector3.Zero;
        var spin = body?.AngularVelocity ?? Vector3.Zero;
        var copies = new SceneObject[pieces.Count];
        var scale = Vector3.Abs(t.LossyScale);
        for (int i = 0; i < pieces.Count; i++)
        {
            var copy = Instantiate(Object, t.Position, t.Rotation, t.Parent);
            var mesh = pieces[i];
            var filter = copy.GetComponent<MeshFilter>();
            if (filter is not null) filter.Mesh = mesh;
            var collider = copy.GetComponent<MeshCollider>();
            if (collider is not null)
            {
                collider.Mesh = HullProxy.Build(mesh);
                // A filled piece is closed: it weighs as the solid it is, not as its few colliding points.
                collider.MassMesh = _fillCuts ? mesh : null;
            }
            // A moving prop's pieces carry on as it did.
            var pieceBody = copy.GetComponent<Rigidbody>();
            if (pieceBody is not null) pieceBody.InertiaFloorRadius = PieceInertiaShare * 0.5f * (mesh.Bounds.Size * scale).Length();
            if (pieceBody is not null && (velocity != Vector3.Zero || spin != Vector3.Zero))
            {
                pieceBody.Velocity = velocity;
                pieceBody.AngularVelocity = spin;
            }
            copies[i] = copy;
        }
        return copies;
    }
}
