/*
 * Checks how scene objects are copied, searched, messaged and found by tag, with each test working
 * in its own TestRuntime. Holder is the specimen for the copy tests: its fields cover a plain
 * value, references inside and outside the copied tree, a list, a nested object and unmarked
 * fields. It also implements IProbe, so the lookup tests can search by interface as well as by
 * class, and Other gives the message test a second receiver of a different type.
 */
using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Tests;

namespace Rookshot.Engine.Tests.Core;

public interface IProbe
{
    string Label { get; }
}

public sealed class Holder : Behaviour, IProbe
{
    [Serialized] public int Count = 1;
    [Serialized] public Transform? Inner;
    [Serialized] public SceneObject? Outer;
    [Serialized] public List<Holder> Peers = new();
    [Serialized] public Settings Nested = new();
    /// <summary>
    /// Carries no Serialized mark, so a copy must show the initializer's 7 even after the source
    /// has been set to 99.
    /// </summary>
    public int NotSerialized = 7;
    public readonly List<string> Messages = new();

    /// <summary>
    /// Reads the object's name, so lookup results can be compared as plain names such as "a" and
    /// "a1".
    /// </summary>
    public string Label => Object.Name;

    public void Ping() => Messages.Add("ping");

    public void Hit(string what) => Messages.Add("hit " + what);

    /// <summary>
    /// Shares its name with the string overload, so SendMessage has to choose by argument type:
    /// "wall" goes to the other one and 2f comes here.
    /// </summary>
    public void Hit(float _) => Messages.Add("hit float");
}

public sealed class Settings
{
    [Serialized] public float Speed = 1f;
    [Serialized] public Vector3 Offset;
}

public sealed class Other : Behaviour
{
    public int Pings;

    public void Ping() => Pings++;
}

public class CopyAndLookupTests
{
    [Fact]
    public void Copy_ResetsNonSerializedFields_AndRemapsInnerReferences()
    {
        using var t = new TestRuntime();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 2, 0);
        var h = root.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.Count = 5;
        h.NotSerialized = 99;
        h.Inner = child.Transform;
        h.Outer = outside;
        h.Peers.Add(peer);
        h.Nested.Speed = 3f;

        var copy = Behaviour.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;

        Assert.NotSame(h, ch);
        Assert.Equal(5, ch.Count);
        Assert.Equal(7, ch.NotSerialized);
        // A reference into the copied tree must move to the matching object of the copy, whereas
        // Outer, which points outside the tree, must keep its target.
        Assert.Same(copy.Transform.GetChild(0), ch.Inner);
        Assert.Same(outside, ch.Outer);
        Assert.Same(copy.Transform.GetChild(0).Object.GetComponent<Holder>(), Assert.Single(ch.Peers));
        // Lists and nested objects need instances of their own; otherwise a change to the copy
        // would show up in the source.
        Assert.NotSame(h.Peers, ch.Peers);
        Assert.Equal(3f, ch.Nested.Speed);
        Assert.NotSame(h.Nested, ch.Nested);
        Assert.Equal(new Vector3(0, 2, 0), copy.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void Instantiate_AtPoseUnderParent_AndComponentOverloadReturnsTheCopysComponent()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = new SceneObject("t");
        var h = template.AddComponent<Holder>();
        var copy = Behaviour.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        // The parent sits at x = 10 and the copy still ends at x = 1, so the given pose is a world
        // pose and not an offset from the parent.
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Passing a component copies its whole object, which is why the result has an object of
        // its own, with the name "t" unchanged.
        var hc = Behaviour.Instantiate(h);
        Assert.NotSame(h, hc);
        Assert.Equal("t", hc.Object.Name);
    }

    [Fact]
    public void Lookups_FindByClassOrInterface_InHierarchyOrder_SkippingInactive()
    {
        using var t = new TestRuntime();
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        var a1 = new SceneObject("a1");
        var b = new SceneObject("b");
        a.Transform.SetParent(root.Transform);
        a1.Transform.SetParent(a.Transform);
        b.Transform.SetParent(root.Transform);
        // Components are added in the order b, a1, a, the reverse of the expected result, so a
        // search that followed the order of adding would fail.
        b.AddComponent<Holder>();
        a1.AddComponent<Holder>();
        a.AddComponent<Holder>();

        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<IProbe>().Select(p => p.Label));
        Assert.Equal("a", root.GetComponentInChildren<Holder>()!.Label);
        // Only a is switched off, yet a1 must disappear from the search too, because its parent is
        // inactive.
        a.SetActive(false);
        Assert.Equal(["b"], root.GetComponentsInChildren<IProbe>().Select(p => p.Label));
        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<IProbe>(includeInactive: true).Select(p => p.Label));
        // The search upwards starts at the object itself, so a1 finds its own Holder before the
        // one on a.
        Assert.Same(a1.GetComponent<Holder>(), a1.GetComponentInParent<Holder>());
        Assert.Null(root.GetComponent<IProbe>());
    }

    [Fact]
    public void DestroyedComponent_IsNotFound_AndANewOneCanBeAddedInTheSameFrame()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var first = o.AddComponent<Holder>();
        // Destroying hides the component from lookups at once. The step that follows lets the
        // frame end, after which the component list must hold just the transform and the
        // replacement.
        Behaviour.Destroy(first);
        Assert.False(first.IsAlive);
        Assert.Null(o.GetComponent<Holder>());
        var second = o.AddComponent<Holder>();
        Assert.Same(second, o.GetComponent<Holder>());
        t.Step();
        Assert.Equal(new Component[] { o.Transform, second }, o.Components);
    }

    [Fact]
    public void SendMessage_CallsEveryComponentWithTheMethod_AndNeedsNoReceiver()
    {
        using var t = new TestRuntime();
        var o = new SceneObject("o");
        var h = o.AddComponent<Holder>();
        var other = o.AddComponent<Other>();
        o.SendMessage("Ping");
        o.SendMessage("Hit", "wall");
        // There is nothing to assert for this call: it passes by not throwing.
        o.SendMessage("NobodyHasThis", 3);
        Assert.Equal(["ping", "hit wall"], h.Messages);
        o.SendMessage("Hit", 2f);
        Assert.Equal("hit float", h.Messages[^1]);
        Assert.Equal(1, other.Pings);
    }

    [Fact]
    public void FindWithTag_FirstActiveAliveInCreationOrder()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a") { Tag = "Player" };
        var b = new SceneObject("b") { Tag = "Player" };
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        a.SetActive(false);
        Assert.Same(b, SceneObject.FindWithTag("Player"));
        // With a inactive and b marked for destruction, neither counts, although no frame has
        // passed since the mark.
        Behaviour.Destroy(b);
        Assert.Null(SceneObject.FindWithTag("Player"));
    }
}
