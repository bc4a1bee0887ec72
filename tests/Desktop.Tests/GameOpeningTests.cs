/*
 * Opens the game with GameOpening, either directly with Open or on a worker with Start followed by
 * Wait, and checks what comes back. The result holds the engine, a driver that is null when the
 * start failed, an exit code and, for the window, textures being decoded and a Settle step still
 * to run. Whoever receives it disposes the driver and the engine. Every engine logs to the test's
 * own LogCapture, which is where the tests look for errors and warnings.
 */
using Tinderblade.Platform;

namespace Tinderblade.Desktop.Tests;

/// <summary>The game opened on a worker while the window opens, then handed back to the window's thread.</summary>
public sealed class GameOpeningTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string dir = Directory.CreateTempSubdirectory("tinderblade-opening-").FullName;
    private readonly LogCapture capture = new();

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Passed as a delegate rather than called, so the engine is made inside the opening, on
    /// whichever thread that runs.
    /// </summary>
    private Engine NewEngine()
    {
        var log = new DebugLog();
        log.AddSink(capture);
        return new Engine(new EngineOptions { DataDirectory = dir, Log = log, RandomSeed = 1, GameAssemblies = Tinderblade.Game.GameAssembly.All });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_opened_game_is_the_same_on_a_worker_as_on_this_thread(bool onWorker)
    {
        var options = CommandLine.Parse(new[] { "--scene", "movement" });
        var opened = onWorker ? GameOpening.Start(NewEngine, Content, options).Wait() : GameOpening.Open(NewEngine, Content, options);
        using var engine = opened.Engine;
        using var driver = opened.Driver;

        Assert.Equal((0, true), (opened.ExitCode, driver != null));
        // On the worker row the engine was made on another thread, yet it must be the current one
        // here too.
        Assert.Same(engine, Engine.Current);
        Assert.Equal("movement", engine.Scenes.ActiveScene.Name);
        Assert.True(engine.Store.IsSaving);
        // For the window the scene's textures are decoding already, and what the first picture
        // does not need is left for after it; headless nothing is drawn and all is done.
        Assert.Equal(onWorker, opened.Textures?.Count > 0);
        // Direct opening returns no Settle because that work is already done.
        Assert.Equal(onWorker, opened.Settle != null);
        // Comes before the checks and frames below, so both rows are compared with the same work
        // finished. It does nothing where Settle is null.
        opened.Settle?.Invoke();
        Assert.Single(engine.RootObjects, o => o.Name == "Player");
        // Singletons set on the worker are the engine's, so this thread sees them.
        Assert.NotNull(Tinderblade.Game.PlayerSettings.Current);
        // Frames run on this thread even when a worker opened the game, as they do once the window
        // takes over.
        for (var i = 0; i < 10; i++) driver!.Frame(DesktopGame.StepSeconds);
        Assert.True(Tinderblade.Game.GameManager.instance.IsLive());
        Assert.Empty(capture.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("--scene", "NoSuchScene", 1, "NoSuchScene")]
    [InlineData("--input", "/no/such/script.txt", 2, "script.txt")]
    public void A_start_that_fails_gives_its_exit_code_and_says_why(string option, string value, int exitCode, string named)
    {
        // A missing scene or script is an expected failure: Wait returns normally, with exit code
        // 1 or 2, and the cause is in the log.
        var opened = GameOpening.Start(NewEngine, Content, CommandLine.Parse(new[] { option, value })).Wait();
        // The engine is handed back even without a driver, so it still has to be disposed.
        using var engine = opened.Engine;

        Assert.Equal((exitCode, (FrameDriver?)null), (opened.ExitCode, opened.Driver));
        Assert.Contains(capture.Lines(LogLevel.Error), line => line.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_build_list_opens_with_no_scene_and_only_a_warning()
    {
        var content = Directory.CreateDirectory(Path.Combine(dir, "content")).FullName;
        File.WriteAllText(Path.Combine(content, "project.yaml"), "layers: [Default]\n");
        File.WriteAllText(Path.Combine(content, "input.yaml"), "actions: {}\n");
        // The empty scene list is the case under test. The other files are there so that nothing
        // else stops the opening.
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes: []\n");
        File.Copy(Path.Combine(Content, "deployment.yaml"), Path.Combine(content, "deployment.yaml"));

        var opened = GameOpening.Open(NewEngine, content, CommandLine.Parse(Array.Empty<string>()));
        using var engine = opened.Engine;
        using var driver = opened.Driver;

        Assert.Equal((0, true), (opened.ExitCode, driver != null));
        Assert.Equal("", engine.Scenes.ActiveScene.Name);
        Assert.Empty(capture.Lines(LogLevel.Error));
        Assert.Contains(capture.Lines(LogLevel.Warning), line => line.Contains("build list", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_of_code_on_the_worker_is_thrown_again_by_the_wait()
    {
        Engine? made = null;
        // The null content folder makes the opening throw after the engine exists, and the lambda
        // keeps a reference to that engine for the last check.
        var opening = GameOpening.Start(() => made = NewEngine(), null!, CommandLine.Parse(Array.Empty<string>()));

        // The exception arrives with its own type, not wrapped in an AggregateException.
        Assert.Throws<ArgumentNullException>(() => opening.Wait());
        Assert.True(opening.Faulted);
        // The engine made before the fault is not left open.
        Assert.Throws<ObjectDisposedException>(() => made!.Frame(DesktopGame.StepSeconds));
    }
}
