using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Scenes;
using Rookshot.Tests;

namespace Rookshot.Game.Tests.Support;

/// <summary>Starts the real main scene from the repository's assets and drives it like a player would.</summary>
internal static class MainScene
{
    /// <summary>"Main" loaded, its level scene loaded beside it, two frames played.</summary>
    public static TestRuntime Start(int level = 1, int max = 1, bool debug = false, int seed = 1)
    {
        var t = GameWorld.Assets(debug, seed);
        if (level != 1 || max != 1) t.SetProgress(level, max);
        t.Runtime.Scenes.Load("Main", LoadMode.Single);
        t.Step(2);
        return t;
    }

    public static T The<T>(this TestRuntime t) where T : class =>
        t.Runtime.FindAll<T>(includeInactive: true).FirstOrDefault() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the loaded scenes");

    /// <summary>The live object of that name, active or not.</summary>
    public static SceneObject Named(this TestRuntime t, string name) =>
        t.Runtime.Objects.FirstOrDefault(o => o.IsAlive && o.Name == name) ?? throw new InvalidOperationException($"no object named \"{name}\"");

    /// <summary>The middle of an element's rectangle in viewport pixels (bottom-left origin).</summary>
    public static Vector2 ScreenCenter(this SceneObject element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)element.Transform).GetWorldCorners(corners);
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Presses the pointer on an element, releases it a frame later (a button clicks then), and plays
    /// one frame more, in which the scenes asked for by the click are loaded.
    /// </summary>
    public static void Tap(this TestRuntime t, SceneObject element)
    {
        var p = element.ScreenCenter();
        t.Input.Tap(t.FrameCount + 1, p.X, p.Y, holdFrames: 1);
        t.Step(3);
    }

    public static void Press(this TestRuntime t, Engine.Input.Key key)
    {
        t.Input.PressKey(t.FrameCount + 1, key);
        t.Step();
    }

    public static string[] LevelScenes(this TestRuntime t) =>
        t.Runtime.Scenes.Scenes.Where(s => s.IsLoaded && s.Name != "Main").Select(s => s.Name).ToArray();
}
