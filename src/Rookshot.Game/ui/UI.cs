/*
 * Keeps one registered instance: a component that IsRival reports destroys its own object and
 * returns before it can replace Instance. Calls to the slider and menu methods change nothing.
 */
using Rookshot.Engine.Core;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>An interface singleton whose operations have no effect.</summary>
public sealed class UI : Behaviour
{

    public static UI? Instance => Singleton<UI>.Instance;

    protected override void OnCreate()
    {
        if (Singleton<UI>.IsRival(this))
        {
            Destroy(Object);
            return;
        }
        Singleton<UI>.Instance = this;
    }

    public void UpdateSlider(float value)
    {
    }

    public void EnableWinUI()
    {
    }

    public void EnableGameOverUI()
    {
    }
}
