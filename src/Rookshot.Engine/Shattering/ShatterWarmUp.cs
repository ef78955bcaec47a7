using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Physics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Engine.Shattering;

/// <summary>
/// The first shatter of a run used to pay for compiling everything it touches (the cutter, the hulls,
/// copying the prop's kinds of components, the post-split message): tens of milliseconds in one frame
/// of play. A prop's first frame is its level's load frame, so that is where the bill is paid now:
/// once per process for the cutting code, once per kind of prop for the copy and the messages.
/// Nothing here touches the world, the random numbers or the prop.
/// </summary>
internal static class ShatterWarmUp
{
    private static readonly object s_gate = new();
    private static readonly HashSet<Type> s_copiedTypes = new();
    private static bool s_cuttingDone;

    public static void Run(SceneObject prop)
    {
        lock (s_gate)
        {
            if (!s_cuttingDone)
            {
                s_cuttingDone = true;
                WarmCutting();
            }
            if (!HasNewTypes(prop.Transform)) return;
            Remember(prop.Transform);
        }
        // A detached copy runs the copier over every kind of component the pieces will be made of.
        ObjectCopier.Copy([prop], null);
        WarmMessages(prop.Transform);
    }

    private static void WarmCutting()
    {
        var cutter = new MeshCutter(MeshShapes.Cylinder());
        var point = new Vector3(0.1f, 0.05f, -0.08f);
        Span<Plane> planes = stackalloc Plane[3];
        ReadOnlySpan<Vector3> normals = [Vector3.Normalize(new Vector3(1f, 0.3f, 0.2f)), Vector3.Normalize(new Vector3(-0.2f, 1f, 0.4f)), Vector3.Normalize(new Vector3(0.3f, -0.1f, 1f))];
        for (int i = 0; i < planes.Length; i++) planes[i] = new Plane(normals[i], -Vector3.Dot(normals[i], point));
        var mapping = new CutFaceMapping();
        foreach (var piece in cutter.Cut(planes, fillCuts: true, capColor: mapping.ColorAt))
        {
            var collider = new MeshCollider { Mesh = HullProxy.Build(piece), MassMesh = piece };
            collider.GetBaseShape(Vector3.One, out _);
        }
    }

    private static bool HasNewTypes(Transform t)
    {
        var components = t.Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!s_copiedTypes.Contains(components[i].GetType())) return true;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            if (HasNewTypes(children[i])) return true;
        }
        return false;
    }

    private static void Remember(Transform t)
    {
        foreach (var c in t.Object.Components) s_copiedTypes.Add(c.GetType());
        foreach (var child in t.ChildList) Remember(child);
    }

    private static void WarmMessages(Transform t)
    {
        foreach (var c in t.Object.Components)
        {
            MessageDispatch.ForMessage(c.GetType(), MeshShatter.PostSplitMessage);
            MessageDispatch.ForMessage(c.GetType(), nameof(MeshShatter.Shatter));
        }
    }
}
