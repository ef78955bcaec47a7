using System.Collections;
using System.Globalization;
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;

namespace Rookshot.Game.birds.utils;

/// <summary>The game's general-purpose helpers: weighted choice, enums, nearest objects, layers, meshes, logging.</summary>
public static class Utils
{
    public enum Layers
    {
        Table = 0,
    }

    public enum Tags
    {
        VFXcollector = 0,
    }

    public enum Scenes
    {
        StartMenuScene = 0,
        Game = 1,
    }

    /// <summary>
    /// A value drawn with the chance of its weight. A draw on a boundary goes to the earlier pair; with
    /// all weights 0 the first pair wins; an empty list gives the default of T.
    /// </summary>
    public static T GetRandomObject<T>(List<ChancedPair<T>> list)
    {
        float total = 0f;
        for (int i = 0; i < list.Count; i++) total += list[i].Weight;
        return Pick(list, Rng.Range(0f, total));
    }

    /// <summary>The pair a draw of <paramref name="r"/> in [0, total weight] falls on.</summary>
    internal static T Pick<T>(List<ChancedPair<T>> list, float r)
    {
        float running = 0f;
        for (int i = 0; i < list.Count; i++)
        {
            if (r <= running + list[i].Weight) return list[i].Value;
            running += list[i].Weight;
        }
        return default!;
    }

    /// <summary>
    /// Splits a number into drawn pieces; the last piece is cut down to what is left. The chances must
    /// offer values of at least 1: a drawn 0 (or an empty list, which draws 0) would never use the
    /// number up, so such chances are refused rather than looped on.
    /// </summary>
    public static List<int> DivideIntNumberToPieces(int number, List<ChancedPair<int>> chances)
    {
        var pieces = new List<int>();
        if (number <= 0) return pieces;
        if (chances.Count == 0) throw new ArgumentException("no chances to divide by", nameof(chances));
        for (int i = 0; i < chances.Count; i++)
        {
            if (chances[i].Value < 1)
                throw new ArgumentException($"chance {i} has the value {chances[i].Value}; pieces are at least 1", nameof(chances));
        }
        while (number > 0)
        {
            int a = GetRandomObject(chances);
            pieces.Add(a <= number ? a : number);
            number -= a;
        }
        return pieces;
    }

    private static T[] GetEnumValues<T>()
    {
        if (!typeof(T).IsEnum) throw new ArgumentException($"{typeof(T).Name} must be an enumeration", nameof(T));
        return EnumTable<T>.Values;
    }

    /// <summary>Works the enum's values out now (during a load) rather than at its first draw in play.</summary>
    public static void PrepareEnumValues<T>() => _ = GetEnumValues<T>();

    /// <summary>A uniformly drawn declared value of the enum.</summary>
    public static T GetRandomEnumValue<T>()
    {
        var values = GetEnumValues<T>();
        // Each value stands for its own name, so drawing an index among the values draws among the names.
        return values[Rng.Range(0, values.Length)];
    }

    /// <summary>An enum's declared values in ascending order, worked out once per type (crows draw one every few seconds).</summary>
    private static class EnumTable<T>
    {
        public static readonly T[] Values = Build();

        private static T[] Build()
        {
            var all = Enum.GetValues(typeof(T));
            var result = new T[all.Length];
            int i = 0;
            foreach (var v in all) result[i++] = (T)v;
            Array.Sort(result);
            return result;
        }
    }

    /// <summary>
    /// The entry nearest to the point (the first of equals). Empty and destroyed entries are removed
    /// from the caller's list on the way.
    /// </summary>
    public static SceneObject? GetNearestObjectToPoint(Vector3 point, List<SceneObject>? objects)
    {
        if (objects is null) return null;
        if (objects.Count == 0)
        {
            Log.Info("OBJECT LIST TO FIND NEAREST IS EMPTY!");
            return null;
        }
        float best = float.PositiveInfinity;
        SceneObject? result = null;
        for (int i = 0; i < objects.Count; i++)
        {
            var entry = objects[i];
            if (entry is null || !entry.IsAlive)
            {
                objects.RemoveAt(i--);
                Log.Info("Some of objects in list are null");
                continue;
            }
            float d = Vector3.DistanceSquared(entry.Transform.Position, point);
            if (d < best)
            {
                best = d;
                result = entry;
            }
        }
        return result;
    }

    /// <summary>The entries strictly inside the radius, in list order; none (not an empty list) for an empty input.</summary>
    public static List<SceneObject>? GetObjectsInRadius(Vector3 center, List<SceneObject> objects, float radius)
    {
        if (objects.Count == 0)
        {
            Log.Info("OBJECT LIST TO FIND NEAREST IS EMPTY!");
            return null;
        }
        var inside = new List<SceneObject>();
        float r2 = radius * radius;
        for (int i = 0; i < objects.Count; i++)
        {
            if (Vector3.DistanceSquared(objects[i].Transform.Position, center) < r2) inside.Add(objects[i]);
        }
        return inside;
    }

    public static SceneObject? GetNearestObjectInRadius(Vector3 center, List<SceneObject> objects, float radius) =>
        GetNearestObjectToPoint(center, GetObjectsInRadius(center, objects, radius));

    /// <summary>The centre of the box around the active entries (grown from the first entry, active or not).</summary>
    public static Vector3 GetGeometicCenterOfObjects(List<SceneObject> objects)
    {
        if (objects.Count == 0)
        {
            Log.Info("LIST IS EMPTY");
            return Vector3.Zero;
        }
        if (objects.Count == 1) return objects[0].Transform.Position;
        var bounds = new Bounds(objects[0].Transform.Position, Vector3.Zero);
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].ActiveSelf) bounds = bounds.Encapsulate(objects[i].Transform.Position);
        }
        return bounds.Center;
    }

    public static List<Transform> GetAllChildren(Transform parent) => new(parent.Children);

    /// <summary>Sets the layer of that object alone, not of its children.</summary>
    public static void SetLayer(Transform trfrmLayerSetTo, string layer) => trfrmLayerSetTo.Object.Layer = GetLayerInt(layer);

    /// <summary>The index of a named layer, −1 for a name that is not a layer.</summary>
    public static int GetLayerInt(string layer) => Engine.Mathematics.Layers.IndexOf(layer);

    public static void SetMeshObjMesh(SceneObject objToSetMesh, Mesh mesh)
    {
        var filter = objToSetMesh.GetComponent<MeshFilter>();
        if (filter is null)
        {
            Log.Info("objToSetMesh.GetComponent<MeshFilter>() == NULL !!!");
            return;
        }
        filter.Mesh = mesh;
    }

    public static void Ex(SceneObject objToSetMesh, Mesh mesh) => SetMeshObjMesh(objToSetMesh, mesh);

    public static void SetMeshObjObj(SceneObject objToSetMesh, SceneObject objDonor)
    {
        var mesh = objDonor.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null)
        {
            Log.Info("objDonor.GetComponent<MeshFilter>() == NULL !!! or he doesnt have mesh :(");
            return;
        }
        SetMeshObjMesh(objToSetMesh, mesh);
    }

    /// <summary>Completes after the last frame's duration, in whole milliseconds.</summary>
    public static Task FrameDelay() => Task.Delay((int)(Time.Delta * 1000f));

    public static void PrintList<T>(List<T> list, string separator)
    {
        if (list.Count == 0)
        {
            Log.Info("LIST IS EMPTY!");
            return;
        }
        var parts = new string[list.Count];
        for (int i = 0; i < list.Count; i++) parts[i] = Convert.ToString(list[i], CultureInfo.InvariantCulture) ?? "";
        Log.Info(string.Join(separator, parts));
    }

    public static void PrintArray(Array array, string separator)
    {
        var list = new List<object?>(array.Length);
        foreach (var item in (IEnumerable)array) list.Add(item);
        PrintList(list, separator);
    }

    /// <summary>A thick debug line: several thin ones side by side, facing the main camera.</summary>
    public static void DrawLine(Vector3 p1, Vector3 p2, float width)
    {
        int n = (int)MathF.Ceiling(width);
        if (n == 1)
        {
            DebugDraw.Line(p1, p2);
            return;
        }
        var camera = Camera.Main;
        if (camera is null)
        {
            Log.Error("Camera.current is null");
            return;
        }
        var side = Vector3.Cross(Vector3.Normalize(p2 - p1), Vector3.Normalize(camera.Transform.Position - p1));
        for (int i = 0; i < n; i++)
        {
            float f = i / (float)(n - 1) - 0.5f;
            var offset = side * width * f;
            DebugDraw.Line(p1 + offset, p2 + offset);
        }
    }
}
