using Rookshot.Engine.Core;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>An interface singleton whose operations have no effect.</summary>
public sealed class UI : Behaviour
{
    private static UI? _instance;

    public static UI? Instance => _instance;

    protected override void OnCreate()
    {
        if (Singleton.IsRival(_instance, this))
        {
            Destroy(Object);
            return;
        }
        _instance = this;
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
