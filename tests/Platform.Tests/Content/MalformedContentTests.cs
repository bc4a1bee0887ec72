/*
 * Feeds one faulty scene file per row to a synchronous load and checks that the exception names
 * the file, the line and the cause. Component and DeepChildren build the longer texts so that the
 * faulty part lands on a known line. Each row also checks that no object named A was left in the
 * engine.
 */
using System.Text;
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Content;

/// <summary>One row per kind of fault a level file can hold: each is a load error naming the file and the line.</summary>
public sealed class MalformedContentTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private static string Component(string body) => $"objects:\n  - name: A\n    components:\n      - {{{body}}}\n";

    /// <summary>Objects nested <paramref name="depth"/> deep in one line, as a generator might write them.</summary>
    private static string DeepChildren(int depth)
    {
        var text = new StringBuilder("objects:\n  - ");
        for (var i = 0; i < depth; i++) text.Append("{name: N, children: [");
        text.Append("{name: Leaf}");
        for (var i = 0; i < depth; i++) text.Append("]}");
        return text.Append('\n').ToString();
    }

    public static TheoryData<string, string, int, string> Faults => new()
    {
        { "syntax", "objects:\n  - name: A\n   position: [1, 2]\n", 3, "not valid YAML" },
        { "unclosed brace", "objects:\n  - {name: A,\n     position: [1, 2]\n\n", 5, "opened on line 2 is not closed" },
        { "types", Component("type: FixtureKinds, count: lots"), 4, "FixtureKinds.count" },
        { "unknown class", Component("type: NoSuchThing"), 4, "NoSuchThing" },
        { "unknown field", Component("type: FixtureKinds, colour: red"), 4, "colour" },
        { "missing reference", Component("type: FixtureKinds, prefab: props/nothing"), 4, "props/nothing" },
        { "traversal", Component("type: FixtureKinds, prefab: ../../../etc/passwd"), 4, "FixtureKinds.prefab" },
        { "zero box", Component("type: BoxCollider2D, size: [0, 1]"), 4, "above 0" },
        { "negative radius", Component("type: CircleCollider2D, radius: -0.5"), 4, "CircleCollider2D.radius" },
        { "absurd gravity", Component("type: Rigidbody2D, gravityScale: 3e38"), 4, "at most 100" },
        { "alias", "spare: &spare {name: B}\nobjects:\n  - *spare\n", 3, "alias *spare" },
        { "alias bomb", "a: &a [x, x, x, x, x, x, x, x, x]\nb: &b [*a, *a, *a, *a, *a, *a, *a, *a, *a]\nc: [*b, *b, *b, *b, *b, *b, *b, *b, *b]\nobjects: []\n", 2, "alias *a" },
        { "depth", DeepChildren(3000), 2, "more than 128 deep" },
        { "empty scene", "", 0, "the scene file is empty" },
        { "size", "objects: []\n#" + new string('x', ContentDocument.MaxFileBytes) + "\n", 0, "at most 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_names_the_file_and_the_line(string kind, string text, int line, string fragment)
    {
        content.Write("project.yaml", BindingTests.Project);
        content.Write("scenes/Broken.yaml", text);
        using var engine = TestEngines.Create();
        ContentLibrary.Install(engine, content.Root);

        var e = Assert.Throws<ContentException>(() => engine.Scenes.LoadSceneNow("Broken"));
        var file = "scenes/Broken.yaml" + (line > 0 ? $":{line}:" : ":");
        // Both parts are checked in one assertion so that a failure shows the row's label and the
        // full message.
        Assert.True(e.Message.Contains(file, StringComparison.Ordinal) && e.Message.Contains(fragment, StringComparison.Ordinal),
            $"{kind}: expected \"{file}\" and \"{fragment}\" in:\n{e.Message}");
        Assert.Null(engine.FindObject("A"));
    }
}
