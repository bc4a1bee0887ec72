using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> log = new();

        public IEnumerator Frames()
        {
            log.Add($"start {Clock.FrameCount}");
            yield return null;
            log.Add($"next {Clock.FrameCount}");
            yield return Inner();
            log.Add($"after inner {Clock.FrameCount}");
        }

        private IEnumerator Inner()
        {
            yield return null;
            log.Add($"inner {Clock.FrameCount}");
        }

        public IEnumerator Seconds(float s)
        {
            yield return Wait.Seconds(s);
            log.Add($"waited {Clock.Time:0.00}");
        }
    }

    [Fact]
    public void Frame_waits_resume_once_per_frame_and_nested_routines_run_inside()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject().AddComponent<Runner>();
        r.StartRoutine(r.Frames());
        Assert.Equal(new[] { "start 0" }, r.log);
        engine.Frame(0.016f); // frame 0: the routine yielded during it before the frame ran? it yielded before, so it resumes
        engine.Frame(0.016f);
        engine.Frame(0.016f);
        Assert.Equal(new[] { "start 0", "next 0", "inner 1", "after inner 1" }, r.log);
    }

    [Fact]
    public void Second_waits_follow_the_game_clock_and_stand_still_at_time_scale_zero()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject().AddComponent<Runner>();
        r.StartRoutine(r.Seconds(0.1f));
        engine.Clock.TimeScale = 0f;
        for (var i = 0; i < 20; i++) engine.Frame(0.02f);
        Assert.Empty(r.log);
        engine.Clock.TimeScale = 1f;
        for (var i = 0; i < 4; i++) engine.Frame(0.02f);
        Assert.Empty(r.log);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "waited 0.10" }, r.log);
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject().AddComponent<Runner>();
        r.StartRoutine(r.Seconds(0.05f));
        r.SceneObject.Destroy();
        for (var i = 0; i < 10; i++) engine.Frame(0.02f);
        Assert.Empty(r.log);
        Assert.Equal(0, engine.Routines.Count);
    }
}
