namespace Rookshot.Desktop.Platform;

/// <summary>What one window message or event does to the left button.</summary>
internal enum ButtonChange
{
    None,
    Press,
    Release,
}
