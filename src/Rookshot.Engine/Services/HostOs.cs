namespace Rookshot.Engine.Services;

/// <summary>The desktop families whose conventions decide where the game keeps its data.</summary>
public enum HostOs
{
    /// <summary>Linux and the other Unix desktops, which follow the XDG rules.</summary>
    Linux,
    Windows,
    MacOS,
}
