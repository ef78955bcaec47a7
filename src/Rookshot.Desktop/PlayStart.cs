namespace Rookshot.Desktop;

/// <summary>
/// Sets up --play before the runtime exists: the scene must be one the library finds, and the run
/// plays in a scratch data folder of its own (unless --data-dir names one), so that trying a level
/// never moves the player's own progress. Disposing removes the scratch folder.
/// </summary>
internal sealed class PlayStart : IDisposable
{
    private readonly string? _scratch;

    private PlayStart(string? scratch) => _scratch = scratch;

    public static PlayStart Prepare(ProgramOptions options)
    {
        if (options.PlayScene is not { } scene) return new PlayStart(null);
        var library = Boot.CreateLibrary(options);
        if (!library.SceneExists(scene))
            throw new FormatException($"--play: no scene named \"{scene}\" (looked for {scene}.scene.json in {string.Join(", ", library.SceneFolders)})");
        if (options.DataDir is not null) return new PlayStart(null);
        var folder = Directory.CreateTempSubdirectory("rookshot-play-").FullName;
        options.UseDataDir(folder);
        return new PlayStart(folder);
    }

    public void Dispose() => ScratchFolders.Remove(_scratch);
}
