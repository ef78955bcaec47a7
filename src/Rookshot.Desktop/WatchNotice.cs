using Rookshot.Engine.Core;
using Rookshot.Engine.Interface;
using Rookshot.Engine.Mathematics;
using Rookshot.Engine.Presentation;

namespace Rookshot.Desktop;

/// <summary>The line --watch shows over the game while an edited level file does not check.</summary>
internal sealed class WatchNotice : Behaviour
{
    private GuiStyle? _style;

    public string Text { get; set; } = "";

    protected override void OnGui()
    {
        if (Text.Length == 0) return;
        int w = Screen.Width, h = Screen.Height;
        int size = Math.Max(12, h * 2 / 100);
        _style ??= new GuiStyle { Alignment = TextAnchor.LowerLeft, FontSize = size, TextColor = new Color(1f, 0.25f, 0.2f, 1f), WordWrap = true };
        Gui.Label(new Rect(size / 2, 0, w - size, h - size / 2), Text, _style);
    }
}
