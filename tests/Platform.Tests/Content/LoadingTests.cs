/*
 * Follows an asynchronous scene load frame by frame. The test starts in Lobby, asks for Field by
 * its place in the build list, and records the progress after each frame until the operation is
 * done. Until then no object of the new scene may be found and no behaviour created.
 */
using Tinderblade.Platform.Tests.Rendering;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Content;

public class LoadingTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void An_asynchronous_load_builds_one_object_per_frame_and_attaches_nothing_before_it_is_done()
    {
        content.Write("build.yaml", "scenes: [Lobby, Field]");
        content.Write("scenes/Lobby.yaml", "objects: [{name: Door}]");
        // A refers to C, which comes later in the file. That can only be resolved because objects
        // are created before their fields are filled in.
        content.Write("scenes/Field.yaml", """
            objects:
              - name: A
                components: [{type: FixtureKinds, target: {object: C}}]
                children: [{name: A1}]
              - name: B
              - name: C
            """);
        using var engine = TestEngines.Create();
        ContentLibrary.Install(engine, content.Root);
        engine.Scenes.LoadSceneNow("Lobby");
        FixtureKinds.Created = 0;

        var op = engine.Scenes.LoadSceneAsync(1)!;
        var seen = new List<float>();
        // The limit of 20 frames ends the test with a failed comparison if the load never
        // finishes.
        while (!op.IsDone && seen.Count < 20)
        {
            engine.Frame(0.02f);
            if (!op.IsDone)
            {
                Assert.Null(engine.FindObject("A"));
                Assert.Equal(0, FixtureKinds.Created);
            }
            seen.Add(op.Progress);
        }
        // four objects, each created then filled in: eight chunks, one per frame, then the switch
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }.Select(i => MathF.Round(0.9f * i / 8, 4)).Append(1f), seen.Select(p => MathF.Round(p, 4)));
        Assert.Equal("Field", engine.Scenes.ActiveScene.Name);
        Assert.Same(engine.FindObject("C"), engine.FindObject("A")!.GetComponent<FixtureKinds>()!.target);
        Assert.Null(engine.FindObject("Door"));
    }
}
