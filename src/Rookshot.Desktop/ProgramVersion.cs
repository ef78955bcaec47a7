using System.Reflection;

namespace Rookshot.Desktop;

/// <summary>The program's version, as the build stamps it (Version in Directory.Build.props).</summary>
internal static class ProgramVersion
{
    public static string Text { get; } =
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ProgramVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
