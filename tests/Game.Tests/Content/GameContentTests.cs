using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Content;

/// <summary>Guards the level builders: the shipped content folder loads, and every scene runs.</summary>
public class GameContentTests
{
    [Fact]
    public void The_game_content_folder_loads_with_every_scene_and_template_building_cleanly()
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N"));
        using var engine = new Engine(new EngineOptions { DataDirectory = dataDirectory, RandomSeed = 1 });
        var library = ContentLibrary.Install(engine, Path.Combine(AppContext.BaseDirectory, "content"));

        Assert.Equal(new[] { "Intro", "Menu", "movement", "Sandbox", "objects", "combat" }, library.BuildList);
        library.RequireGameFiles();
        Assert.Equal("Default", engine.Layers[0]);
        Assert.Empty(library.Check(engine).Select(e => e.ToString()));
        var capture = engine.Log.Capture();
        foreach (var scene in library.BuildList)
        {
            engine.Scenes.LoadSceneNow(scene);
            for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);
            Assert.Equal(scene, engine.Scenes.ActiveScene.Name);
        }
        Assert.Empty(capture.Lines(LogLevel.Error));
    }
}
