/*
 * The shipped content folder is opened in a real engine, checked for build errors, and its scenes
 * are loaded and run for a few frames. A second test loads a scene twice and compares the physics
 * world's body counts to show that a restart builds nothing double. Both take the scene names from
 * the content library's build list, so a newly listed scene is covered by itself.
 */
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Content;

/// <summary>Guards the level builders: the shipped content folder loads, and every scene runs.</summary>
public class GameContentTests
{
    [Fact]
    public void The_game_content_folder_loads_with_every_scene_and_template_building_cleanly()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N"));
        using var engine = GameEngines.Create(dataDirectory: dataDirectory);
        var library = ContentLibrary.Install(engine, GameEngines.ContentRoot);

        // The order is compared too, so adding, removing or moving a scene means changing this
        // list as well.
        Assert.Equal(new[] { "Intro", "Menu", "Level1", "Level2", "Level3", "movement", "Sandbox", "objects", "combat", "enemies" }, library.BuildList);
        library.RequireGameFiles();
        Assert.Equal("Default", engine.Layers[0]);
        Assert.Empty(library.Check(engine).Select(e => e.ToString()));
        // One engine goes through the scenes in turn and the capture spans them all, so an error
        // raised while leaving a scene is caught too.
        var capture = engine.Log.Capture();
        foreach (var scene in library.BuildList)
        {
            engine.Scenes.LoadSceneNow(scene);
            for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);
            Assert.Equal(scene, engine.Scenes.ActiveScene.Name);
        }
        Assert.Empty(capture.Lines(LogLevel.Error));
    }

    public static TheoryData<string> ShippedScenes => new(new ContentLibrary(GameEngines.ContentRoot).BuildList);

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Starting_a_shipped_level_again_after_a_death_builds_each_of_its_bodies_once(string scene)
    {
        using var engine = GameEngines.WithContent();
        var world = engine.System<PhysicsWorld>();
        engine.Scenes.LoadSceneNow(scene);
        var bodies = world.BodyCount;
        for (var i = 0; i < 10; i++) engine.Frame(1f / 60f);

        // The same load the death of the character asks for, applied at once so that nothing
        // the level spawns while it plays is counted.
        var built = world.BodiesBuilt;
        engine.Scenes.LoadSceneNow(scene);
        Assert.Equal(bodies, world.BodyCount);
        // BodiesBuilt is a running total, so the difference is what the reload built. BodyCount
        // alone would miss a body that was built, thrown away and built again.
        Assert.Equal(bodies, world.BodiesBuilt - built);
        engine.Frame(1f / 60f);
    }
}
