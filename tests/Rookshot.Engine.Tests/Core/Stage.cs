/*
 * Lets a test check the order of engine callbacks as one list of strings. The hooks, the click
 * target and the two static routines write through Add, which puts the current frame number in
 * front. A test clears the journal, runs frames, then picks lines by their frame prefix.
 */
using System.Collections;
using Rookshot.Engine.Core;
using Rookshot.Engine.Routines;

namespace Rookshot.Engine.Tests.Core;

/// <summary>Writes every hook it gets into one journal, prefixed with the frame that ran it.</summary>
public sealed class Stage : Behaviour
{
    // Per thread: tests running side by side each keep their own.
    [ThreadStatic] private static List<string>? s_journal;

    /// <summary>
    /// Created on first read in each thread, because an initialiser on a thread-static field runs
    /// for one thread alone and leaves null in others.
    /// </summary>
    public static List<string> Journal => s_journal ??= new();

    [Serialized] private string _label = "stage";

    public Action<Stage>? OnUpdateDo;

    public string Label
    {
        get => _label;
        set => _label = value;
    }

    public static void Add(string what) => Journal.Add($"{Time.FrameCount}:{what}");

    public void Click() => Add($"{_label}.Click");

    protected internal override void OnCreate() => Add($"{_label}.OnCreate");

    protected internal override void OnStart() => Add($"{_label}.OnStart");

    protected internal override void OnUpdate()
    {
        Add($"{_label}.OnUpdate");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void OnGui() => Add($"{_label}.OnGui");

    protected internal override void OnDestroy() => Add($"{_label}.OnDestroy");

    public static IEnumerator AfterPhysicsStep()
    {
        yield return Wait.PhysicsStep;
        Add("routine after the physics step");
    }

    public static IEnumerator NextFrame()
    {
        yield return Wait.Frame;
        Add("routine a frame later");
    }
}
