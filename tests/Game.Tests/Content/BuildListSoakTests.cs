using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Content;

/// <summary>Every scene a player can reach, left running on its own for ten seconds: no fault, no error.</summary>
public class BuildListSoakTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> BuildList => new(new ContentLibrary(ContentRoot).BuildList);

    [Theory]
    [MemberData(nameof(BuildList))]
    public void A_scene_plays_600_frames_without_input_and_without_an_error(string scene)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N"));
        var log = new DebugLog();
        var capture = log.Capture();
        // Faults propagate here: a hook that throws fails the test with its own stack.
        using var engine = new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, DataDirectory = dataDirectory, Log = log, RandomSeed = 1 });
        Assert.True(GameStartup.Open(engine, ContentRoot, scene), string.Join("\n", capture.Lines(LogLevel.Error)));
        for (var i = 0; i < 600; i++) engine.Frame(1f / 60f);
        Assert.Empty(capture.Lines(LogLevel.Error));
    }
}
