using Rookshot.Engine.Mathematics;

namespace Rookshot.Engine.Interface;

/// <summary>
/// One label drawn by the GUI pass: its rectangle in GUI pixels (origin top-left, y down), its text
/// and style. Lines past the first run on below the rectangle; nothing is clipped.
/// </summary>
public readonly record struct GuiLabel(Rect Position, string Text, TextAnchor Alignment, int FontSize, Color TextColor, bool WordWrap);
