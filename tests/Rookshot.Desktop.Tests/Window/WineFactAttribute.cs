namespace Rookshot.Desktop.Tests.Window;

/// <summary>A test of the Windows build under Wine in a window: skipped with the reason where Wine, X or xdotool cannot be had.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public const string Loader = "/usr/lib/wine/wine64";

    public WineFactAttribute()
    {
        if (XServer.Unavailable is { } reason) Skip = reason;
        else if (XServer.FindTool("xdotool") is null) Skip = "xdotool is not installed (apt-get install xdotool)";
        else if (!File.Exists(Loader)) Skip = $"{Loader} is missing (apt-get install wine64): the Windows build cannot be started here";
    }
}
