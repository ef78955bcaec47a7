namespace Rookshot.Engine.Services;

/// <summary>
/// Where a damaged file of the data folder is kept aside: FILE.bad, then FILE.bad.1, FILE.bad.2 and on,
/// never over an earlier copy (nor over a folder or a link left under that name).
/// </summary>
public static class AsideNames
{
    public static string For(IDataFolder folder, string fileName)
    {
        var name = fileName + ".bad";
        if (folder.Kind(name) == DataFileKind.Missing) return name;
        for (int i = 1; ; i++)
        {
            var candidate = $"{name}.{i}";
            if (folder.Kind(candidate) == DataFileKind.Missing) return candidate;
        }
    }
}
