using Rookshot.Desktop.Tests.Window;

namespace Rookshot.Desktop.Tests.Headless;

/// <summary>
/// A test that needs a folder the program cannot read. Root reads a folder of mode 000 all the same,
/// so as root the program is run as "nobody" through setpriv; without setpriv the test is skipped, saying why.
/// </summary>
public sealed class UnreadableFolderFactAttribute : FactAttribute
{
    public UnreadableFolderFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "folder modes are a Unix matter";
        else if (Environment.UserName == "root" && XServer.FindTool("setpriv") is null)
            Skip = "running as root, and setpriv (util-linux) is not installed to run the check as nobody: an unreadable folder cannot be made";
    }

    /// <summary>The command to run the program under, or nothing when the tests do not run as root.</summary>
    public static string[]? RunAs => Environment.UserName == "root" ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : null;
}
