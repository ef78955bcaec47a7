namespace Rookshot.Engine.Services;

/// <summary>
/// Where the game keeps its data: --data-dir, else the OS's own place for it — Linux
/// $XDG_DATA_HOME/rookshot (else ~/.local/share/rookshot), Windows %LOCALAPPDATA%\Rookshot,
/// macOS ~/Library/Application Support/Rookshot.
/// </summary>
public static class AppPaths
{
    public const string AppFolderName = "rookshot";
    /// <summary>Windows and macOS name their app folders in title case.</summary>
    public const string AppFolderTitle = "Rookshot";

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    public static string DataFolder(string? dataDirOption, Func<string, string?>? environment = null) =>
        DataFolder(CurrentOs, dataDirOption, environment ?? Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>The rule itself, from its inputs only, so that each OS's answer can be checked on any machine.</summary>
    public static string DataFolder(HostOs os, string? dataDirOption, Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return Path.GetFullPath(dataDirOption);
        switch (os)
        {
            case HostOs.Windows:
                var local = environment("LOCALAPPDATA");
                if (string.IsNullOrEmpty(local)) local = specialFolder(Environment.SpecialFolder.LocalApplicationData);
                return Join('\\', local, AppFolderTitle);
            case HostOs.MacOS:
                return Join('/', Home(environment, specialFolder), "Library/Application Support/" + AppFolderTitle);
            default:
                var xdg = environment("XDG_DATA_HOME");
                // The XDG rules ignore a relative value.
                if (!string.IsNullOrEmpty(xdg) && xdg[0] == '/') return Join('/', xdg, AppFolderName);
                // Data kept here before the other OSes had their own folders stays where it is.
                return Join('/', Home(environment, specialFolder), ".local/share/" + AppFolderName);
        }
    }

    static string Home(Func<string, string?> environment, Func<Environment.SpecialFolder, string> specialFolder)
    {
        var home = environment("HOME");
        return string.IsNullOrEmpty(home) ? specialFolder(Environment.SpecialFolder.UserProfile) : home;
    }

    // The target OS's separator, not this machine's: the rule is the same wherever it is worked out.
    static string Join(char separator, string folder, string name) =>
        folder.Length > 0 && (folder[^1] == separator || folder[^1] == '/') ? folder + name : folder + separator + name;
}
