using Rookshot.SceneDump;

// Dumps the world each scene builds, so a rewrite of the scene files can be checked against the
// files it replaced:
//   dump ASSETS [SCENE...]          one canonical text per scene on stdout, as the file builds it
//                                   (dump-sorted: siblings sorted; dump-played: after the first frame, sorted)
//   compare BEFORE AFTER [SCENE...] loads each scene from both asset folders and reports per scene
// ASSETS is a folder holding scenes/ and templates/.
if (args.Length < 2 || (args[0] is not ("dump" or "dump-sorted" or "dump-played" or "compare")))
{
    Console.Error.WriteLine("usage: dump ASSETS [SCENE...] | compare BEFORE AFTER [SCENE...]");
    return 2;
}
try
{
    if (args[0] is "dump" or "dump-sorted" or "dump-played")
    {
        var assets = args[1];
        foreach (var scene in ScenesOf(assets, args[2..]))
        {
            Console.WriteLine($"=== {scene}");
            Console.Write(WorldDump.Dump(assets, scene, ordered: args[0] == "dump", played: args[0] == "dump-played"));
        }
        return 0;
    }
    if (args.Length < 3)
    {
        Console.Error.WriteLine("usage: compare BEFORE AFTER [SCENE...]");
        return 2;
    }
    var scenes = ScenesOf(args[1], args[3..]).ToArray();
    var verdicts = new string[scenes.Length];
    Parallel.For(0, scenes.Length, i => verdicts[i] = DumpComparer.CompareScene(args[1], args[2], scenes[i]));
    int faults = 0;
    for (int i = 0; i < scenes.Length; i++)
    {
        if (!verdicts[i].StartsWith("same", StringComparison.Ordinal)) faults++;
        Console.WriteLine($"{scenes[i]}: {verdicts[i]}");
    }
    return faults == 0 ? 0 : 1;
}
catch (Exception e) when (e is IOException or Rookshot.Engine.Scenes.SceneException)
{
    Console.WriteLine(e.Message);
    return 2;
}

static IEnumerable<string> ScenesOf(string assets, string[] named) =>
    named.Length > 0 ? named
        : Directory.EnumerateFiles(Path.Combine(assets, "scenes"), "*.scene.json")
            .Select(f => Path.GetFileName(f)[..^".scene.json".Length])
            .Order(StringComparer.Ordinal);
