namespace Rookshot.Desktop.Tests.Window;

/// <summary>A test that needs a real X server (and, if asked, xdotool); skipped with the reason where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.Unavailable is { } reason) Skip = reason;
    }

    private bool _needsXdotool;

    /// <summary>The test drives the window with xdotool.</summary>
    public bool NeedsXdotool
    {
        get => _needsXdotool;
        set
        {
            _needsXdotool = value;
            if (value && Skip is null && XServer.FindTool("xdotool") is null) Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }
}
