/*
 * Tests how YAML content becomes live objects: scenes, templates, project settings and the build
 * list. Each test writes its files into a temporary ContentFixture, installs the ContentLibrary on
 * a test engine, loads a scene and compares the fields of the Fixture components with the text.
 * EngineWithContent does the common set-up, while the settings test writes its own project file
 * and installs the library itself. Layer names in the scenes depend on the project file, whose
 * list order gives the layer numbers.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Content;

public class BindingTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so no test sees files
    /// written by another; Dispose ends the fixture afterwards.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// List order matters: Default is layer 0, Ground 1, Player 2 and Enemy 3, and the expected
    /// layers and masks below rest on these numbers.
    /// </summary>
    internal const string Project = """
        layers: [Default, Ground, Player, Enemy]
        tags: [Player, CheckPoint]
        """;

    /// <summary>
    /// One component with a key for each kind of value the binder handles. The object references
    /// use three path forms: from the scene root (Level/Other), from the parent (../Other) and from
    /// the object itself (./Child). Buddy points to a child that is listed later in the text, so
    /// references cannot be resolved while the objects are still being read.
    /// </summary>
    private const string Kinds = """
        objects:
          - name: Level
            children:
              - name: Holder
                tag: Player
                layer: Enemy
                active: false
                position: [1, 2]
                rotation: 90
                scale: [2, 3]
                components:
                  - type: FixtureKinds
                    enabled: false
                    count: -3
                    big: 5000000000
                    speed: 2.5
                    precise: 0.125
                    armed: yes
                    key: "#"
                    label: hello there
                    note:
                    gone: ~
                    mood: Angry
                    colours: [Red, Blue]
                    offset: [1.5, -2]
                    spot: [1, 2, 3]
                    turn: [0, 180, 0]
                    hexTint: "#FF000080"
                    listTint: [0, 1, 0]
                    mask: [Ground, Player]
                    target: {object: Level/Other}
                    anchor: {object: ../Other}
                    buddy: {object: ./Child}
                    marker: {object: Level/Other}
                    anyPart: {object: Level/Other, component: FixtureMarked}
                    prefab: bits/spark
                    tune: drums
                    numbers: [1, 2.5]
                    points: [[0, 1], [2, 3]]
                    drop: {item: key, count: 2, at: {object: Level}}
                    drops: [{item: coin}, {item: gem, count: 3}]
                    rows: |
                      #..#
                      ####
                    lines: [" a ", "b"]
                    map:
                      - ab
                      - cd
                    legend: {"#": 1, ".": 0}
                    maybe: ~
                    secret: 7.5
                    health: 12
                children:
                  - name: Child
                    components:
                      - type: FixtureKinds
              - name: Other
                components:
                  - type: FixtureMarked
        """;

    /// <summary>
    /// Writes the project file before installing the library, which reads it. Callers put their
    /// scenes and templates in place first.
    /// </summary>
    private Engine EngineWithContent()
    {
        content.Write("project.yaml", Project);
        var engine = TestEngines.Create();
        // Answers to one name and returns null for others, so the tune key can be bound to an
        // asset that has no file.
        engine.Assets.RegisterLoader(name => name == "drums" ? new FixtureTune(name) : null);
        ContentLibrary.Install(engine, content.Root);
        return engine;
    }

    [Fact]
    public void A_scene_binds_every_kind_of_value_onto_object_and_component()
    {
        content.Write("scenes/Kinds.yaml", Kinds);
        content.Write("templates/bits/spark.yaml", "components: [{type: FixtureTurret}]");
        using var engine = EngineWithContent();
        engine.Scenes.LoadSceneNow("Kinds");

        var level = engine.FindObject("Level")!;
        var holder = level.FindChild("Holder")!;
        var other = level.FindChild("Other")!;
        // Layer Enemy is the fourth name in the project file, so its number is 3.
        Assert.Equal(("Player", 3, false), (holder.Tag, holder.Layer, holder.ActiveSelf));
        // Two numbers are enough for a position or a scale: Z is then 0 for the position and 1 for
        // the scale.
        Assert.Equal(new Vector3(1, 2, 0), holder.Transform.LocalPosition);
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), holder.Transform.LocalScale);

        var k = holder.GetComponent<FixtureKinds>()!;
        Assert.False(k.Enabled);
        Assert.Equal((-3, 5000000000L, 2.5f, 0.125, true, '#', "hello there"), (k.count, k.big, k.speed, k.precise, k.armed, k.key, k.label));
        // A key with nothing after it gives a string field the empty string, while a tilde gives
        // null.
        Assert.Equal(("", null), (k.note, k.gone));
        Assert.Equal((FixtureMood.Angry, FixtureColours.Red | FixtureColours.Blue), (k.mood, k.colours));
        Assert.Equal((new Vector2(1.5f, -2), new Vector3(1, 2, 3)), (k.offset, k.spot));
        // The turn is given in degrees for each axis; 180 about Y sends the X axis to -1.
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitX, k.turn).X, 3);
        // The last hex pair is alpha: 0x80 is 128, so 128 / 255. The list form below has three
        // numbers and gets alpha 1.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), k.hexTint);
        Assert.Equal(new Color(0, 1, 0, 1), k.listTint);
        // Ground is layer 1 and Player layer 2, so bits 1 and 2 are set: 0b110.
        Assert.Equal(new LayerMask(0b110), k.mask);
        Assert.Same(other, k.target);
        // The reference names an object, and the type of the field picks which part of it is
        // bound, here its Transform.
        Assert.Same(other.Transform, k.anchor);
        Assert.Same(holder.FindChild("Child")!.GetComponent<FixtureKinds>(), k.buddy);
        Assert.Same(other.GetComponent<FixtureMarked>(), k.marker);
        // The component key in the reference chooses the part by name, and must find the same
        // instance as the typed field above.
        Assert.Same(k.marker, k.anyPart);
        Assert.Same(engine.Assets.Get<Template>("bits/spark"), k.prefab);
        // The prototype takes its name from the last part of the template's path, as the file
        // gives none.
        Assert.Equal("spark", k.prefab!.Prototype.Name);
        Assert.Equal("drums", k.tune!.Name);
        Assert.Equal(new[] { 1f, 2.5f }, k.numbers);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(2, 3) }, k.points);
        Assert.Equal(("key", 2), (k.drop!.item, k.drop.count));
        Assert.Same(level, k.drop.at);
        // The coin entry has no count and keeps the default of 1.
        Assert.Equal(new[] { ("coin", 1), ("gem", 3) }, k.drops.Select(d => (d.item, d.count)));
        // A block of text is split into one string per line; the list form below keeps the spaces
        // inside its quotes.
        Assert.Equal(new[] { "#..#", "####" }, k.rows);
        Assert.Equal(new[] { " a ", "b" }, k.lines);
        // The reverse case: a list bound to a single string is joined with line breaks.
        Assert.Equal("ab\ncd", k.map);
        Assert.Equal(new Dictionary<string, int> { ["#"] = 1, ["."] = 0 }, k.legend);
        Assert.Null(k.maybe);
        Assert.Equal((7.5f, 12), (k.Secret, k.Health));
    }

    /// <summary>
    /// The two references use different forms, one relative and one through the template's own
    /// name. Both must lead into the copy, even though the copies are called Left and Right rather
    /// than turret.
    /// </summary>
    private const string Turret = """
        components:
          - type: FixtureTurret
            muzzle: {object: ./Muzzle}
            barrel: {object: turret/Barrel}
            range: 3
        children:
          - name: Muzzle
            position: [1, 0]
          - name: Barrel
        """;

    /// <summary>
    /// Left changes just its name and position. Right also changes a component and a child that the
    /// template already has, and adds a new child. Gunner refers to an object inside a copy.
    /// </summary>
    private const string TwoTurrets = """
        objects:
          - template: props/turret
            name: Left
            position: [-5, 0]
          - template: props/turret
            name: Right
            position: [5, 0]
            components:
              - type: FixtureTurret
                range: 8
            children:
              - name: Flag
              - name: Muzzle          # the copy's own child: changed, not added
                position: [2, 0]
                components: [{type: FixtureMarked}]
          - name: Gunner
            components:
              - type: FixtureTurret
                muzzle: {object: Right/Muzzle}
        """;

    [Fact]
    public void References_inside_a_template_point_into_each_copy_and_copies_in_a_scene_take_changes()
    {
        content.Write("templates/props/turret.yaml", Turret);
        content.Write("scenes/Turrets.yaml", TwoTurrets);
        using var engine = EngineWithContent();
        engine.Scenes.LoadSceneNow("Turrets");

        var left = engine.FindObject("Left")!;
        var right = engine.FindObject("Right")!;
        var l = left.GetComponent<FixtureTurret>()!;
        var r = right.GetComponent<FixtureTurret>()!;
        Assert.Same(left.FindChild("Muzzle"), l.muzzle);
        Assert.Same(left.FindChild("Barrel")!.Transform, l.barrel);
        Assert.Same(right.FindChild("Muzzle"), r.muzzle);
        Assert.Equal((3f, 8f), (l.range, r.range));
        // The component listed for Right is merged into the one from the template by type; a
        // second one would mean it had been added instead.
        Assert.Single(right.GetComponents<FixtureTurret>());
        // The template's children keep their order and the new Flag goes last, although the scene
        // lists it before Muzzle.
        Assert.Equal(new[] { "Muzzle", "Barrel", "Flag" }, right.Children.Select(c => c.Name));
        // World positions add the parent's: 5 + 2 = 7 for the changed muzzle, and -5 + 1 = -4 for
        // Left, which keeps the template's offset.
        Assert.Equal(new Vector3(7, 0, 0), r.muzzle!.Transform.Position);
        Assert.NotNull(r.muzzle.GetComponent<FixtureMarked>());
        Assert.Equal(new Vector3(-4, 0, 0), l.muzzle!.Transform.Position);
        Assert.Same(right.FindChild("Muzzle"), engine.FindObject("Gunner")!.GetComponent<FixtureTurret>()!.muzzle);

        var template = engine.Assets.Get<Template>("props/turret");
        // The prototype belongs to no engine; it is a pattern for copies and not a live object in
        // the scene.
        Assert.Null(template.Prototype.Engine);
        var a = engine.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity).GetComponent<FixtureTurret>()!;
        var b = engine.Instantiate(template, new Vector3(0, 6, 0), Quaternion.Identity).GetComponent<FixtureTurret>()!;
        Assert.Same(a.SceneObject.FindChild("Muzzle"), a.muzzle);
        Assert.Same(b.SceneObject.FindChild("Muzzle"), b.muzzle);
        // Two copies made at run time must not share a muzzle, or moving one turret's part would
        // affect the other.
        Assert.NotSame(a.muzzle, b.muzzle);
    }

    [Fact]
    public void Project_settings_name_layers_and_tags_and_configure_systems_and_the_build_list_orders_scenes()
    {
        // The blank first line of the added text matters: Project ends without a line break, so
        // "systems:" would otherwise run on from the tags line.
        content.Write("project.yaml", Project + """

            systems:
              FixtureGravitySystem:
                gravity: [0, -30]
                queriesHitTriggers: true
                ignoredLayerPairs: [Player/Enemy]
            """);
        content.Write("build.yaml", "scenes: [Menu, Level1]");
        content.Write("scenes/Menu.yaml", "objects: [{name: Title}]");
        content.Write("scenes/Level1.yaml", "objects: [{name: Start, tag: CheckPoint, layer: Ground}]");
        using var engine = TestEngines.Create();
        var library = ContentLibrary.Install(engine, content.Root);

        // Index 4 is past the four named layers and reads as an empty name.
        Assert.Equal(new[] { "Default", "Ground", "Player", "Enemy", "" }, Enumerable.Range(0, 5).Select(i => engine.Layers[i]));
        Assert.Equal(new[] { "Player", "CheckPoint" }, library.Project.Tags);
        var system = engine.GetSystem<FixtureGravitySystem>()!;
        // The system named in the project file is created by the install, and asking for it later
        // returns that configured instance instead of a new one.
        Assert.Same(system, engine.System<FixtureGravitySystem>());
        Assert.Equal((new Vector2(0, -30), true), (system.Gravity, system.queriesHitTriggers));
        Assert.Equal(new[] { "Player/Enemy" }, system.ignoredLayerPairs);

        Assert.Equal(new[] { "Menu", "Level1" }, engine.Scenes.BuildList);
        engine.Scenes.LoadSceneNow("Menu");
        // The number is an index into the build list, so 1 is Level1. The frame that follows lets
        // the change take place before the active scene is checked.
        engine.Scenes.LoadScene(1);
        engine.Frame(0.02f);
        Assert.Equal(new Scene("Level1", 1), engine.Scenes.ActiveScene);
        Assert.Equal(("CheckPoint", 1), (engine.FindObject("Start")!.Tag, engine.FindObject("Start")!.Layer));
    }
}
