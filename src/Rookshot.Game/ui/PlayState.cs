using System.Numerics;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Presentation;
using Rookshot.Game.game;
using Rookshot.Game.weapons;

namespace Rookshot.Game.ui;

/// <summary>What the guides over the view (reticle, crow pointer, hook hint) need to know about play.</summary>
internal static class PlayState
{
    /// <summary>
    /// The level's hook while a level is being played with the HUD up; null in menus, while paused,
    /// once the level has ended and between levels. <paramref name="cache"/> keeps the look-up for the level.
    /// </summary>
    public static Hook? HookInPlay(Runtime? runtime, ref Hook? cache)
    {
        if (runtime is null) return null;
        if (cache is not { IsAlive: true } || cache.Object.Runtime != runtime) cache = runtime.FindFirst<Hook>();
        if (cache is null) return null;
        var monitor = GameMonitor.Instance;
        if (monitor is not { IsAlive: true } || monitor.Object.Runtime != runtime || monitor.IsGameEnded || monitor.IsOnPause) return null;
        if (runtime.Clock.FrameScale <= 0f) return null;
        var hud = UIcontroller.Instance?.InGameUI;
        if (hud is not null && hud.Object.Runtime == runtime && !hud.Object.ActiveInHierarchy) return null;
        return cache;
    }

    /// <summary>A viewport point (pixels from the bottom-left) as an anchored position from the canvas centre.</summary>
    public static Vector2 ToCanvas(Canvas canvas, Vector2 pixel)
    {
        var viewport = new Vector2(canvas.Object.Runtime!.Options.ViewportWidth, canvas.Object.Runtime.Options.ViewportHeight);
        return (pixel - viewport * 0.5f) / canvas.ScaleFactor;
    }

    /// <summary>An anchored position from the canvas centre as a viewport point (pixels from the bottom-left).</summary>
    public static Vector2 FromCanvas(Canvas canvas, Vector2 anchored)
    {
        var viewport = new Vector2(canvas.Object.Runtime!.Options.ViewportWidth, canvas.Object.Runtime.Options.ViewportHeight);
        return anchored * canvas.ScaleFactor + viewport * 0.5f;
    }
}
