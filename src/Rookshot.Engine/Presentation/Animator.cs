using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Services;

namespace Rookshot.Engine.Presentation;

/// <summary>
/// A state machine of named clips on one layer (0) that moves the object's own transform and its
/// descendants, on game time. Switching state puts every value the animator moves back to its rest
/// pose (the pose when the animator first played) before the new clip applies, so nothing a previous
/// clip moved is left astray. Integer parameters are kept for game code to set and read.
/// </summary>
public sealed class Animator : Behaviour
{
    [Serialized] private List<AnimatorState> _states = new();
    [Serialized] private string? _defaultState;
    [Serialized] private float _speed = 1f;

    private Dictionary<string, int>? _integers;
    private List<Binding>? _bindings;
    private StateBinding[]? _stateBindings;
    private HashSet<string>? _reported;
    private StateBinding? _current;
    private float _time;

    public IReadOnlyList<AnimatorState> States => _states ??= new List<AnimatorState>();

    /// <summary>The state played when the object is created (none when empty).</summary>
    public string? DefaultState
    {
        get => _defaultState;
        set => _defaultState = value;
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>The name of the state playing, or null before the first <see cref="Play"/>.</summary>
    public string? CurrentState => _current?.State.name;

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime => _time;

    /// <summary>Time in the current state over its length: 1 is once through.</summary>
    public float NormalizedTime => _current is { Length: > 0f } c ? _time / c.Length : 0f;

    public bool IsInState(string name) => _current is not null && _current.State.name == name;

    public void AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        (_states ??= new List<AnimatorState>()).Add(state);
        _stateBindings = null;
    }

    /// <summary>
    /// Plays the named state on <paramref name="layer"/> (0, or -1 for "the" layer). Playing the state
    /// already playing goes on unless a normalized start time is given. An unknown name changes
    /// nothing and is logged once per name.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (layer > 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "an animator has one layer, 0");
        Bind();
        StateBinding? next = null;
        foreach (var s in _stateBindings!)
        {
            if (s.State.name == stateName)
            {
                next = s;
                break;
            }
        }
        if (next is null)
        {
            if ((_reported ??= new HashSet<string>()).Add(stateName)) Log.Error($"{Name} (Animator): no state named \"{stateName}\"");
            return;
        }
        bool restart = !float.IsNegativeInfinity(normalizedTime);
        if (next == _current && !restart) return;
        RestorePose();
        _current = next;
        _time = restart && !float.IsNaN(normalizedTime) ? normalizedTime * next.Length : 0f;
        Apply();
    }

    public void SetInteger(string name, int value) => (_integers ??= new Dictionary<string, int>(StringComparer.Ordinal))[name] = value;

    /// <summary>The integer parameter, or 0 when never set.</summary>
    public int GetInteger(string name) => _integers is not null && _integers.TryGetValue(name, out var v) ? v : 0;

    protected internal override void OnCreate()
    {
        if (!string.IsNullOrEmpty(_defaultState)) Play(_defaultState);
    }

    protected internal override void OnUpdate()
    {
        if (_current is null || Object.Runtime is not { } rt) return;
        float dt = rt.Clock.Delta;
        if (dt == 0f) return;
        _time += dt * _speed * _current.State.speed;
        Apply();
    }

    private void Apply()
    {
        var s = _current!;
        float t = _time;
        if (s.State.loop && s.Length > 0f)
        {
            t %= s.Length;
            if (t < 0f) t += s.Length;
        }
        else
        {
            t = Math.Clamp(t, 0f, s.Length);
        }
        var tracks = s.State.tracks;
        for (int i = 0; i < s.Targets.Length; i++)
        {
            int b = s.Targets[i];
            if (b < 0) continue;
            var binding = _bindings![b];
            if (!binding.Target.IsAlive) continue;
            Write(binding.Target, binding.Property, tracks[i].Evaluate(t));
        }
    }

    private void RestorePose()
    {
        if (_bindings is null) return;
        foreach (var b in _bindings)
        {
            if (b.Target.IsAlive) Write(b.Target, b.Property, b.Rest);
        }
    }

    private static void Write(Transform t, AnimatedProperty property, Vector3 value)
    {
        switch (property)
        {
            case AnimatedProperty.LocalPosition: t.LocalPosition = value; break;
            case AnimatedProperty.LocalEulerAngles: t.LocalEulerAngles = value; break;
            case AnimatedProperty.LocalScale: t.LocalScale = value; break;
        }
    }

    private static Vector3 Read(Transform t, AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalPosition => t.LocalPosition,
        AnimatedProperty.LocalEulerAngles => t.LocalEulerAngles,
        _ => t.LocalScale,
    };

    /// <summary>Resolves every track's transform once and records the rest pose of everything animated.</summary>
    private void Bind()
    {
        if (_stateBindings is not null) return;
        _bindings ??= new List<Binding>();
        var states = _states ??= new List<AnimatorState>();
        var result = new StateBinding[states.Count(s => s is not null)];
        int n = 0;
        foreach (var state in states)
        {
            if (state is null) continue;
            state.tracks ??= new List<AnimationTrack>();
            state.tracks.RemoveAll(static t => t is null);
            var targets = new int[state.tracks.Count];
            for (int i = 0; i < targets.Length; i++)
            {
                var track = state.tracks[i];
                track.keys ??= [];
                if (!IsSorted(track.keys)) Array.Sort(track.keys, static (a, b) => a.X.CompareTo(b.X));
                var target = string.IsNullOrEmpty(track.path) ? Transform : Transform.Find(track.path);
                if (target is null)
                {
                    targets[i] = -1;
                    Log.Error($"{Name} (Animator): state \"{state.name}\" animates \"{track.path}\", which is not below the object");
                    continue;
                }
                targets[i] = BindingIndex(target, track.property);
            }
            result[n++] = new StateBinding(state, targets, state.Length);
        }
        _stateBindings = result;
    }

    private int BindingIndex(Transform target, AnimatedProperty property)
    {
        for (int i = 0; i < _bindings!.Count; i++)
        {
            if (_bindings[i].Target == target && _bindings[i].Property == property) return i;
        }
        _bindings.Add(new Binding(target, property, Read(target, property)));
        return _bindings.Count - 1;
    }

    private static bool IsSorted(Vector4[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].X < keys[i - 1].X) return false;
        }
        return true;
    }

    private readonly record struct Binding(Transform Target, AnimatedProperty Property, Vector3 Rest);

    private sealed record StateBinding(AnimatorState State, int[] Targets, float Length);
}
