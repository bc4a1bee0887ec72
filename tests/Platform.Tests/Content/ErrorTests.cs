/*
 * Checks what a content author is told when a YAML file is wrong: the file, line, object path,
 * field and problem carried by a ContentException. The tests write small files through
 * ContentFixture, put them into a test engine, and bring out the fault by building, loading,
 * installing or checking. The table-driven test makes its bad file by editing one text with
 * Replace, and LineOf then finds the line the error must name. Files are written before the
 * library is created, because build.yaml and project.yaml are already checked at that point.
 */
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Content;

public class ErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// each row of a theory writes through a fixture of its own.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Loads without a fault only beside the shared project.yaml and a template bits/spark, so that
    /// one edit then gives exactly one error. A test that leaves the template out gets an extra
    /// fault from the prefab line.
    /// </summary>
    private const string Broken = """
        objects:
          - name: Level
            children:
              - name: Enemy
                components:
                  - type: FixtureKinds
                    speed: 2
                    target: {object: Level/Enemy}
                    prefab: bits/spark
                    drops: [{count: 2}]
                    mask: [Ground]
              - name: Spare
        """;

    public static TheoryData<string, string, string?, string> Faults => new()
    {
        // replace this, with this: the field the message must name, and what it must say
        { "speed: 2", "sped: 2", "FixtureKinds.sped", "FixtureKinds has no field \"sped\" (did you mean \"speed\"?)" },
        { "speed: 2", "speed: fast", "FixtureKinds.speed", "should be a number, not \"fast\"" },
        { "speed: 2", "speed: [1, 2]", "FixtureKinds.speed", "should be a number, not a list" },
        { "{object: Level/Enemy}", "{object: Level/Nobody}", "FixtureKinds.target", "no object at \"Level/Nobody\"" },
        { "{object: Level/Enemy}", "Level/Enemy", "FixtureKinds.target", "should be a reference to an object of this file" },
        { "prefab: bits/spark", "prefab: bits/none", "FixtureKinds.prefab", "there is no Template named \"bits/none\"" },
        { "drops: [{count: 2}]", "drops: [{count: many}]", "FixtureKinds.drops[0].count", "should be a whole number, not \"many\"" },
        { "mask: [Ground]", "mask: [Grund]", "FixtureKinds.mask", "no layer is named \"Grund\"" },
        { "type: FixtureKinds", "type: FixtureNope", "type", "there is no component type named \"FixtureNope\"" },
        { "- name: Spare", "- name: Spare\nlayer: Nowhere", "layer", "no layer is named \"Nowhere\"" },
        { "- name: Spare", "- name: Spare\ntag: Boss", "tag", "no tag \"Boss\" in project.yaml" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_file_line_object_and_field_and_the_scene_never_runs(string original, string replacement, string? field, string problem)
    {
        var text = Replace(Broken, original, replacement);
        var line = LineOf(text, replacement.Split('\n')[^1].Trim());
        content.Write("project.yaml", BindingTests.Project);
        content.Write("templates/bits/spark.yaml", "components: [{type: FixtureTurret}]");
        content.Write("scenes/Broken.yaml", text);
        content.Write("scenes/Start.yaml", "objects: [{name: Lobby}]");
        using var engine = TestEngines.Create();
        ContentLibrary.Install(engine, content.Root);
        engine.Scenes.LoadSceneNow("Start");
        // The counter is static and kept per thread, so it may still hold a count from an earlier
        // test on this thread. It goes up in OnCreate, which makes zero at the end the proof that
        // no behaviour of the broken scene was started.
        FixtureKinds.Created = 0;
        var log = engine.Log.Capture();

        // Build hands out its work in steps, so the loop runs through them all to reach the fault
        // wherever it is raised. Calling the source directly gives the exception itself, with its
        // list of errors.
        var e = Assert.Throws<ContentException>(() => { foreach (var _ in engine.Scenes.Source!.Build("Broken", engine, new List<SceneObject>())) { } });
        var error = Assert.Single(e.Errors);
        Assert.EndsWith("scenes/Broken.yaml", error.File);
        Assert.Equal((line, field), (error.Line, error.Field));
        Assert.StartsWith("Level/", error.ObjectPath);
        Assert.Contains(problem, error.Problem);
        Assert.Contains($"scenes/Broken.yaml:{line}: object \"{error.ObjectPath}\", field {field}: ", e.Message);

        // The same fault by the ordinary route: the requested load is carried out during Frame,
        // where the exception ends up in the log instead of reaching the caller. The old scene
        // must stay active, with its object still there and nothing of the new one added.
        engine.Scenes.LoadScene("Broken");
        engine.Frame(0.02f);
        Assert.Equal("Start", engine.Scenes.ActiveScene.Name);
        Assert.NotNull(engine.FindObject("Lobby"));
        Assert.Null(engine.FindObject("Level"));
        Assert.Equal(0, FixtureKinds.Created);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains(e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_required_reference_left_empty_is_a_load_error_naming_object_and_field_in_scenes_and_templates()
    {
        content.Write("project.yaml", BindingTests.Project);
        content.Write("templates/bits/spark.yaml", "components: [{type: FixtureTurret}]");
        content.Write("templates/bits/watcher.yaml", "components: [{type: FixtureWatcher, spawn: bits/spark}]");
        content.Write("scenes/Watch.yaml", """
            objects:
              - name: Tower
                components:
                  - {type: FixtureWatcher, watched: {object: Tower}, spawn: bits/spark}
              - name: Blind
                components:
                  - {type: FixtureWatcher, spawn: bits/spark}
            """);
        using var engine = TestEngines.Create();
        var library = ContentLibrary.Install(engine, content.Root);

        var e = Assert.Throws<ContentException>(() => { foreach (var _ in engine.Scenes.Source!.Build("Watch", engine, new List<SceneObject>())) { } });
        var error = Assert.Single(e.Errors);
        Assert.Equal(("Blind", "FixtureWatcher.watched", 7), (error.ObjectPath, error.Field, error.Line));
        // An absent field has no line of its own, so the error points at the component that lacks
        // it.
        Assert.Contains("is required and not set", error.Problem);
        // Templates are checked the same way.
        Assert.Contains(library.Check(engine), err => err.File.EndsWith("templates/bits/watcher.yaml", StringComparison.Ordinal) && err.Field == "FixtureWatcher.watched");
    }

    [Fact]
    public void Every_fault_of_a_file_is_reported_at_once_in_line_order_and_bad_yaml_names_its_line()
    {
        content.Write("project.yaml", BindingTests.Project);
        content.Write("scenes/Two.yaml", Replace(Replace(Broken, "speed: 2", "speed: x"), "type: FixtureKinds", "type: FixtureKinds\ncolour: red"));
        content.Write("scenes/Bad.yaml", "objects:\n  - name: A\n    position: [1, 2]\n    position: [3, 4]\n");
        using var engine = TestEngines.Create();
        var library = ContentLibrary.Install(engine, content.Root);

        var two = Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Two"));
        // no template bits/spark in this folder: a third fault
        Assert.Equal(new[] { "FixtureKinds.colour", "FixtureKinds.speed", "FixtureKinds.prefab" }, two.Errors.Select(x => x.Field));
        Assert.StartsWith("3 errors:\n", two.Message);

        var bad = Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Bad"));
        Assert.Matches(@"scenes/Bad\.yaml:4: not valid YAML: .*Duplicate key", bad.Message);
        // Check goes through the whole content and collects errors instead of throwing: three from
        // Two.yaml and one from Bad.yaml.
        Assert.Equal(4, library.Check(engine).Count);
    }

    [Fact]
    public void A_template_with_a_fault_is_reported_through_the_scene_that_uses_it()
    {
        content.Write("project.yaml", BindingTests.Project);
        content.Write("templates/props/turret.yaml", "components:\n  - type: FixtureTurret\n    range: far\n");
        content.Write("scenes/Yard.yaml", "objects:\n  - template: props/turret\n    name: T1\n");
        using var engine = TestEngines.Create();
        ContentLibrary.Install(engine, content.Root);

        var e = Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Yard"));
        var error = Assert.Single(e.Errors);
        Assert.Equal((2, "T1", "template"), (error.Line, error.ObjectPath, error.Field));
        Assert.Contains("templates/props/turret.yaml:3: object \"turret\", field FixtureTurret.range: should be a number", error.Problem);
    }

    [Fact]
    public void A_build_list_naming_a_missing_scene_and_an_unknown_system_field_are_load_errors()
    {
        content.Write("build.yaml", "scenes:\n  - Menu\n  - Level9\n");
        content.Write("scenes/Menu.yaml", "objects: []");
        // The build list is checked in the constructor, so this fault needs no engine. Level9 is
        // the third line of build.yaml, and the message names the file that would have satisfied
        // it.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root));
        Assert.EndsWith("build.yaml:3: field scenes: there is no scene \"Level9\" (no file scenes/Level9.yaml)", e.Message);

        // The build list has to be mended first, or its error would come before the one expected
        // from project.yaml. System settings are applied to an engine, hence Install here.
        content.Write("build.yaml", "scenes: [Menu]");
        content.Write("project.yaml", "systems:\n  FixtureGravitySystem:\n    gravty: [0, -1]\n");
        using var engine = TestEngines.Create();
        var s = Assert.Throws<ContentException>(() => ContentLibrary.Install(engine, content.Root));
        Assert.Contains("project.yaml:3: field FixtureGravitySystem.gravty: FixtureGravitySystem has no field \"gravty\" (did you mean \"gravity\"?)", s.Message);
    }

    /// <summary>Replaces text in a fixture; further lines of the replacement line up under the first key.</summary>
    private static string Replace(string text, string original, string replacement)
    {
        var line = text.Split('\n')[LineOf(text, original) - 1];
        // Further keys must start in the column of the first key, which for a list item lies two
        // characters after the dash. With "- name: Spare" the dash is in column 6, so the next
        // line is indented by 8 spaces.
        var column = line.IndexOf(original, StringComparison.Ordinal) + (original.StartsWith("- ", StringComparison.Ordinal) ? 2 : 0);
        return text.Replace(original, replacement.Replace("\n", "\n" + new string(' ', column)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the 1-based number of the first line that contains the text, to match the numbers in
    /// error messages.
    /// </summary>
    private static int LineOf(string text, string needle)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Contains(needle, StringComparison.Ordinal)) return i + 1;
        // A row whose text is no longer in the document fails here, instead of going on to test an
        // unchanged file.
        throw new ArgumentException($"\"{needle}\" is not in the text");
    }
}
