using Rookshot.Engine.Core;
using Rookshot.Engine.Input;

namespace Rookshot.Game.ui;

/// <summary>
/// Asks before the start menu's progress reset: "Go back to level 1?" with YES and NO. YES runs the
/// reset (the highest level reached is kept); NO, or Esc, changes nothing.
/// </summary>
public sealed class ResetConfirm : Behaviour
{
    public const string Question = "Go back to level 1?";

    [Serialized] private SceneObject? _dialog;

    public bool IsAsking => _dialog is { ActiveSelf: true };

    public void Ask() => _dialog?.SetActive(true);

    public void Yes()
    {
        if (!IsAsking) return;
        _dialog!.SetActive(false);
        Runtime?.FindFirst<StartMenuButtons>()?.ResetProgress();
    }

    public void No() => _dialog?.SetActive(false);

    protected override void OnUpdate()
    {
        if (IsAsking && InputState.Current.KeyPressed(Key.Escape)) No();
    }
}
