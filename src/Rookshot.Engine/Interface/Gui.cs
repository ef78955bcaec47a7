using Rookshot.Engine.Core;
using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>
/// Immediate-mode drawing for <c>OnGui</c> hooks, in GUI pixels of the viewport (origin top-left, y
/// down). Calls are recorded for the frame; a window host draws them over the UI, the headless host
/// records them and draws nothing.
/// </summary>
public static class Gui
{
    private static readonly GuiStyle s_default = new();

    public static void Label(Rect position, string text) => Label(position, text, s_default);

    public static void Label(Rect position, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        if (Runtime.Current is not { } rt) return;
        int size = style.FontSize > 0 ? style.FontSize : GuiStyle.DefaultFontSize;
        rt.Ui.AddLabel(new GuiLabel(position, text ?? "", style.Alignment, size, style.TextColor, style.WordWrap));
    }
}
