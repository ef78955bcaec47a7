/*
 * Writes the stored level into the text once at start; a later change of level shows only after
 * another call to UpdateLevelText.
 */
using System.Globalization;
using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Game.game;

namespace Rookshot.Game.ui;

/// <summary>Shows the stored level on the start menu.</summary>
public sealed class StartMenuUI : Behaviour
{
    [Serialized] private Text? _levelText;

    protected override void OnStart() => UpdateLevelText();

    public void UpdateLevelText() => _levelText!.Value = PlayerPrefsWrapper.Level.ToString(CultureInfo.InvariantCulture);
}
