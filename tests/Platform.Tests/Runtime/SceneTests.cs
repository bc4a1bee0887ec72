/*
 * Checks scene loading against a fake source that makes four named objects per scene. Each test
 * starts from an engine with "Menu" loaded as build index 0 and "Level1" listed as index 1, asks
 * for a load and then runs frames, because the swap happens as frames run and not inside the
 * request. The asynchronous case is watched by a routine that samples the operation's progress
 * until it is done.
 */
using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class SceneTests
{
    /// <summary>Builds a scene of N objects, one chunk per object.</summary>
    private sealed class CountingSource : ISceneSource
    {
        public bool Contains(string sceneName) => sceneName is "Menu" or "Level1";

        public IEnumerable<float> Build(string sceneName, Engine engine, List<SceneObject> roots)
        {
            for (var i = 0; i < 4; i++)
            {
                var o = new SceneObject($"{sceneName}-{i}");
                o.AddComponentDetached(new Probe { label = $"{sceneName}-{i}" });
                roots.Add(o);
                // Yields the share built so far: 0.25, 0.5, 0.75, then 1.
                yield return (i + 1) / 4f;
            }
        }
    }

    private sealed class Loader : Behaviour
    {
        public readonly List<float> progress = new();

        public IEnumerator Load(int index)
        {
            var op = Engine.Scenes.LoadSceneAsync(index)!;
            while (!op.IsDone)
            {
                progress.Add(op.Progress);
                yield return null;
            }
        }
    }

    private static Engine CreateWithScenes()
    {
        var engine = TestEngines.Create(new CountingSource());
        engine.Scenes.SetBuildList(new[] { "Menu", "Level1" });
        engine.Scenes.LoadSceneNow("Menu");
        return engine;
    }

    [Fact]
    public void Synchronous_load_replaces_the_scene_at_the_end_of_the_frame_and_carries_survivors()
    {
        using var engine = CreateWithScenes();
        var keeper = engine.CreateObject("LoadManager");
        keeper.KeepAcrossSceneLoads();
        var menuObject = engine.FindObject("Menu-0")!;
        engine.Scenes.LoadScene("Level1");
        Assert.Same(menuObject, engine.FindObject("Menu-0"));
        engine.Frame(0.02f);
        Assert.False(menuObject.IsAlive());
        Assert.NotNull(engine.FindObject("Level1-3"));
        Assert.True(keeper.IsAlive());
        Assert.Equal(new Scene("Level1", 1), engine.Scenes.ActiveScene);
    }

    [Fact]
    public void Asynchronous_load_reports_real_progress_over_frames_then_completes()
    {
        using var engine = CreateWithScenes();
        var loader = engine.CreateObject("Pause").AddComponent<Loader>();
        // Without this the object would go away with the Menu scene, and the sampling routine was
        // started on it.
        loader.SceneObject.KeepAcrossSceneLoads();
        loader.StartRoutine(loader.Load(1)); // reads 0 now and at frame 0; the work starts at the end of frame 0
        for (var i = 0; i < 8; i++) engine.Frame(0.02f);
        // The last four samples are 0.9 times the source's 0.25, 0.5, 0.75 and 1. After that the
        // loop finds the operation done and adds nothing, so a progress of 1 is not recorded.
        Assert.Equal(new[] { 0f, 0f, 0.225f, 0.45f, 0.675f, 0.9f }, loader.progress.Select(p => MathF.Round(p, 3)));
        Assert.Equal("Level1", engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, engine.Routines.Count);
    }

    [Fact]
    public void Unknown_scenes_and_build_indices_log_errors_and_keep_the_scene()
    {
        using var engine = CreateWithScenes();
        var capture = engine.Log.Capture();
        engine.Scenes.LoadScene("Nowhere");
        // The build list has only indices 0 and 1, so this adds the second error.
        engine.Scenes.LoadScene(7);
        engine.Frame(0.02f);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        Assert.Equal(2, capture.Lines(LogLevel.Error).Count());
    }
}
