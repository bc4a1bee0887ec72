/*
 * Covers opening a game from its content folder, from the required files to the first scene, and
 * then reloading scenes and reading input scripts. The constructor writes all the required files
 * but build.yaml, which each test adds to suit its case. GameStartup.Open returns false and logs
 * an error when it cannot open the game, whereas Rehearse and LoadInputScript throw a
 * ContentException. Loads asked for with LoadScene are looked at only after a call to Frame.
 */
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Content;

public class StartupTests : IDisposable
{
    private readonly ContentFixture content = new();

    public StartupTests()
    {
        // The files a game's content cannot do without; tests overwrite them as they need.
        content.Write("project.yaml", "layers: [Default]\n");
        content.Write("input.yaml", "actions: {}\n");
        // Copied from the content beside the test assembly, so these tests depend on that file
        // being in the output folder.
        content.Write("deployment.yaml", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "deployment.yaml")));
    }

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("project.yaml")]
    [InlineData("input.yaml")]
    [InlineData("build.yaml")]
    [InlineData("deployment.yaml")]
    public void A_game_file_missing_from_the_content_is_named(string missing)
    {
        content.Write("build.yaml", "scenes: [Lobby]");
        content.Write("scenes/Lobby.yaml", "objects: [{name: Door}]");
        // The other files are all present, so exactly one error is expected and it must name the
        // deleted one.
        File.Delete(Path.Combine(content.Root, missing));
        using var engine = TestEngines.Create();
        var log = engine.Log.Capture();

        Assert.False(GameStartup.Open(engine, content.Root));
        Assert.Contains($"{missing}: is missing", Assert.Single(log.Lines(LogLevel.Error)));
        Assert.Null(engine.FindObject("Door"));
    }

    [Fact]
    public void A_rehearsed_reload_builds_the_scene_again_and_leaves_the_running_one_as_it_was()
    {
        content.Write("build.yaml", "scenes: [Lobby]");
        content.Write("scenes/Lobby.yaml", "objects: [{name: Door, components: [{type: Probe, label: door}]}]");
        using var engine = TestEngines.Create();
        var log = engine.Log.Capture();
        Assert.True(GameStartup.Open(engine, content.Root));
        engine.Frame(1f / 60f);
        var door = Assert.Single(engine.RootObjects);
        // A copy of the journal as it stands, since the journal goes on growing. Entries after
        // this count are those written during and after the rehearsal.
        var hooks = Probe.Journal.ToList();

        engine.Scenes.Rehearse("Lobby");
        engine.Frame(1f / 60f);

        // The copy never joined the engine: no hook of a second door, the first one runs on.
        Assert.Same(door, Assert.Single(engine.RootObjects));
        // Frame and step are the hooks a running door goes on producing. Any other entry would
        // mean that the rehearsed copy had been started or the real door shut down.
        Assert.All(Probe.Journal.Skip(hooks.Count), e => Assert.Contains(e, new[] { "door:frame", "door:step" }));
        Assert.Equal("Lobby", engine.Scenes.ActiveScene.Name);
        Assert.Empty(log.Lines(LogLevel.Error));

        // It is built from the file as a reload would build it: a fault there is the reload's fault.
        content.Write("scenes/Lobby.yaml", "objects: [{name: Door, components: [{type: NoSuchThing}]}]");
        // The broken file is found although the library was installed before the change, and the
        // running scene survives the failure.
        Assert.Contains("Lobby.yaml", Assert.Throws<ContentException>(() => engine.Scenes.Rehearse("Lobby")).Message);
        Assert.Same(door, Assert.Single(engine.RootObjects));
    }

    [Fact]
    public void A_reload_builds_new_objects_from_the_file_and_reads_a_changed_file_anew()
    {
        content.Write("build.yaml", "scenes: [Lobby]");
        content.Write("scenes/Lobby.yaml", "objects: [{name: Door, components: [{type: Probe, label: door, numbers: [3, 4]}]}]");
        using var engine = TestEngines.Create();
        Assert.True(GameStartup.Open(engine, content.Root));
        var first = engine.FindObject("Door")!.GetComponent<Probe>()!;

        engine.Scenes.LoadScene("Lobby");
        engine.Frame(1f / 60f);
        var again = engine.FindObject("Door")!.GetComponent<Probe>()!;
        Assert.NotSame(first, again);
        // The array must be new as well as the component: if both builds shared it, a change made
        // while playing would leak into the reloaded scene.
        Assert.NotSame(first.numbers, again.numbers);
        Assert.Equal(new[] { 3, 4 }, again.numbers);

        // The file changes under the same scene name and nothing is installed again, so finding
        // Gate shows that a reload does not reuse what it read before.
        content.Write("scenes/Lobby.yaml", "objects: [{name: Gate, components: [{type: Probe, label: gate}]}]");
        engine.Scenes.LoadScene("Lobby");
        engine.Frame(1f / 60f);
        Assert.Null(engine.FindObject("Door"));
        Assert.Equal("gate", engine.FindObject("Gate")!.GetComponent<Probe>()!.label);
    }

    [Theory]
    [InlineData(null, "Lobby")]
    [InlineData("Field", "Field")]
    public void Opening_the_game_loads_the_named_scene_or_the_first_of_the_build_list(string? asked, string expected)
    {
        // Field stands second, so the row that asks for it cannot pass by merely getting the
        // default scene.
        content.Write("build.yaml", "scenes: [Lobby, Field]");
        content.Write("scenes/Lobby.yaml", "objects: [{name: Door}]");
        content.Write("scenes/Field.yaml", "objects: [{name: Tree}]");
        using var engine = TestEngines.Create();

        Assert.True(GameStartup.Open(engine, content.Root, asked));
        Assert.Equal(expected, engine.Scenes.ActiveScene.Name);
        Assert.NotNull(engine.FindObject(expected == "Lobby" ? "Door" : "Tree"));
    }

    /// <summary>
    /// In the first row Lobby is sound but Cellar was asked for, and the missing Door shows that
    /// the game does not fall back to the first scene. In the second nothing is asked for, so the
    /// broken Lobby is the scene tried.
    /// </summary>
    [Theory]
    [InlineData("scenes/Lobby.yaml", "objects: [{name: Door}]", "Cellar", "Scene \"Cellar\" is not in the content")]
    [InlineData("scenes/Lobby.yaml", "objects: [{name: Door, components: [{type: NoSuchThing}]}]", null, "Lobby.yaml")]
    public void A_missing_or_broken_scene_is_logged_by_name_and_opens_nothing(string file, string text, string? asked, string message)
    {
        content.Write("build.yaml", "scenes: [Lobby]");
        content.Write(file, text);
        using var engine = TestEngines.Create();
        var log = engine.Log.Capture();

        Assert.False(GameStartup.Open(engine, content.Root, asked));
        Assert.True(log.Contains(LogLevel.Error, message), string.Join("\n", log.Entries));
        Assert.Null(engine.FindObject("Door"));
    }

    [Fact]
    public void A_script_may_use_the_actions_the_content_binds()
    {
        // An empty build list still lets the game open, which is all this test needs: the script
        // is read against an engine that already has its actions.
        content.Write("build.yaml", "scenes: []");
        content.Write("input.yaml", "actions:\n  wave: {keys: [Q]}\n");
        var script = content.Write("run.txt", "0 wave down\n3 jump down\n");
        using var engine = TestEngines.Create();
        Assert.True(GameStartup.Open(engine, content.Root));

        // Entries keep the order of the script. The name wave comes from input.yaml; jump is
        // accepted without being listed there, while fly below is refused by name.
        Assert.Equal(new[] { "wave", "jump" }, GameStartup.LoadInputScript(engine, script).Entries.Select(e => e.Name));
        var bad = content.Write("bad.txt", "0 fly down\n");
        Assert.Contains("fly", Assert.Throws<ContentException>(() => GameStartup.LoadInputScript(engine, bad)).Message);
    }
}
