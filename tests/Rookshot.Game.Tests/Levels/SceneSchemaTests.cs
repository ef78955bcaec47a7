/*
 * Compares the shipped scene schema, character for character, with the one generated from the game
 * assembly, so that a change to components or fields fails here until the file is generated again.
 */
using Rookshot.Engine.Scenes;
using Rookshot.Game.Tests.Support;

namespace Rookshot.Game.Tests.Levels;

public class SceneSchemaTests
{
    [Fact]
    public void ShippedSchema_IsWhatTheProgramGenerates()
    {
        GameAssembly.Register();
        var generated = SceneSchema.Generate(typeof(GameAssembly).Assembly);
        var shipped = File.ReadAllText(Path.Combine(RepoPaths.Root, "assets", "scene.schema.json"));
        // After a change to components or fields: rookshot --schema > assets/scene.schema.json
        Assert.True(generated == shipped, "assets/scene.schema.json is out of date; regenerate it with rookshot --schema");
    }
}
