/*
 * Supplies the component and data types that the scene tests name in their JSON. Everything offers
 * fields of many kinds for the reader to fill, a method for bindings to call, and a journal that
 * records its creation hooks. The names of types, fields and enum members are part of the tests'
 * data, so renaming one breaks the JSON that uses it.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Tests.Scenes;

public enum Mood
{
    Calm,
    Angry,
}

public sealed class Waypoint
{
    [Serialized] public Vector3 At;
    [Serialized] public float Wait;
}

/// <summary>A component with a field of every kind scene data can set.</summary>
public sealed class Everything : Behaviour
{
    [Serialized] public int _count;
    [Serialized] public float _speed;
    [Serialized] public bool _flag;
    [Serialized] public string _label = "";
    [Serialized] public Vector2 _v2;
    [Serialized] public Vector3 _v3;
    [Serialized] public Quaternion _rotation = Quaternion.Identity;
    [Serialized] public Color _color;
    [Serialized] public Mood _mood;
    [Serialized] public LayerMask _mask;
    [Serialized] public List<int> _numbers = new();
    [Serialized] public string[] _names = [];
    [Serialized] public List<Waypoint> _path = new();
    [Serialized] public SceneObject? _other;
    [Serialized] public Transform? _otherTransform;
    [Serialized] public Everything? _peer;
    [Serialized] public List<Transform> _targets = new();
    [Serialized] public SceneObject? _template;
    [Serialized] public Mesh? _mesh;
    [Serialized] public MethodBinding? _onClick;

    // Per thread: tests running side by side each keep their own.
    [ThreadStatic] private static List<string>? s_journal;

    /// <summary>
    /// Created on a thread's first use, since an initializer on a thread-static field runs for one
    /// thread only. Entries outlive a test, so a reader of the journal clears it first.
    /// </summary>
    public static List<string> Journal => s_journal ??= new();

    /// <summary>
    /// Writes down the peer as seen at this moment, which shows whether references were already
    /// resolved when the hook ran.
    /// </summary>
    protected internal override void OnCreate() => Journal.Add($"create {Object.Name} peer={_peer?.Object.Name ?? "none"}");

    public void Shout() => Log.Info($"{Object.Name} shouts");
}
