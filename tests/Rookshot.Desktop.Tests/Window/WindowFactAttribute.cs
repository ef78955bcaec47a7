namespace Rookshot.Desktop.Tests.Window;

/// <summary>A test that needs a real X server (and, if asked, xdotool); skipped with the reason where none can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XServer.Unavailable is { } reason) Skip = reason;
    }

    private bool _needsXdotool;
    private bool _needsXvfb;

    /// <summary>The test starts X servers of its own (a DISPLAY alone will not do).</summary>
    public bool NeedsXvfb
    {
        get => _needsXvfb;
        set
        {
            _needsXvfb = value;
            if (value && Skip is null && XServer.FindTool("Xvfb") is null) Skip = "Xvfb is not installed (apt-get install xvfb)";
        }
    }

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
