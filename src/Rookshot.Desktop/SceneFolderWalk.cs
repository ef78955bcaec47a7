using Rookshot.Engine.Scenes;

namespace Rookshot.Desktop;

/// <summary>
/// The scene and template files under a folder given to <c>--check</c>. Links to folders are not
/// followed: one leading out could take the walk through /usr, two leading back would never end,
/// and one leading to a folder inside is walked there anyway. A folder that cannot be listed is
/// one fault, and the walk goes on beside it.
/// </summary>
internal static class SceneFolderWalk
{
    public static void Walk(string folder, List<string> files, List<SceneFault> faults)
    {
        var pending = new Stack<string>();
        pending.Push(folder);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            string[] entries;
            try
            {
                entries = Directory.GetFileSystemEntries(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                faults.Add(new SceneFault(dir, 1, 1, "a folder that cannot be read; not checked"));
                continue;
            }
            foreach (var entry in entries)
            {
                if (Directory.Exists(entry))
                {
                    if (new DirectoryInfo(entry).LinkTarget is null) pending.Push(entry);
                }
                else if (SceneChecker.IsSceneFile(entry))
                {
                    files.Add(entry);
                }
            }
        }
    }
}
