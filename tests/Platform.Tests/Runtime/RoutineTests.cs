/*
 * Checks how routines and AtNextFrame calls are timed, stopped and cleaned up. Runner writes the
 * frame number or clock time of each resume into its own log, and the tests step the engine with
 * Engine.Frame and compare. Clock.FrameCount is still 0 during the first Frame call, so work
 * started before it logs frame 0. Several tests end by checking that engine.Routines.Count is back
 * to 0, so that finished or dropped work leaves nothing behind.
 */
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
            // The inner routine begins in this same frame and runs to its own yield, so it needs
            // just one more frame. The outer one goes on in the frame where the inner one ends.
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

        // What AtNextFrame stands for: a routine that yields a frame and then makes one call.
        public IEnumerator OneFrameThen(string what)
        {
            yield return null;
            log.Add($"{what} {Clock.FrameCount}");
        }

        public string? next;

        public void Later(string what)
        {
            // The static lambda captures nothing, so the text travels through this field and is
            // read only when the call runs. A second Later before then would change what the first
            // one logs.
            next = what;
            AtNextFrame<Runner>(static r => r.log.Add($"{r.next} {r.Clock.FrameCount}"));
        }

        // A frame hook that asks for later calls from inside a frame, as gameplay does.
        public Action<Runner>? onFrame;

        protected internal override void OnFrame()
        {
            var hook = onFrame;
            // Cleared before the call, so the hook runs once and may set a new one for a later
            // frame.
            onFrame = null;
            hook?.Invoke(this);
        }
    }

    /// <summary>
    /// AtNextFrame has to match a routine that yields once: asked for between frames it runs in the
    /// coming frame, asked for inside frame 1 it runs in frame 2. The fourth frame shows that
    /// nothing runs twice.
    /// </summary>
    [Fact]
    public void A_call_at_the_next_frame_runs_where_and_when_a_one_frame_routine_would()
    {
        using var engine = TestEngines.Create();
        var a = engine.CreateObject("A").AddComponent<Runner>();
        var b = engine.CreateObject("B").AddComponent<Runner>();
        // Started between frames, and again from inside a frame hook, each among routines.
        a.StartRoutine(a.OneFrameThen("routine a"));
        b.Later("call b");
        a.StartRoutine(a.OneFrameThen("routine a2"));
        engine.Frame(0.02f); // frame 0
        b.onFrame = r =>
        {
            a.StartRoutine(a.OneFrameThen("routine a3"));
            r.Later("call b2");
        };
        engine.Frame(0.02f); // frame 1: b's hook asks; nothing of it runs in this frame
        engine.Frame(0.02f); // frame 2
        engine.Frame(0.02f);

        Assert.Equal(new[] { "routine a 0", "routine a2 0", "routine a3 2" }, a.log);
        Assert.Equal(new[] { "call b 0", "call b2 2" }, b.log);
        Assert.Equal(0, engine.Routines.Count);
    }

    /// <summary>
    /// A finished call's routine may serve another owner, so nothing of the old owner may remain in
    /// it. The test also drops calls in two ways, by switching the owner off and by destroying it,
    /// and both must bring runningRoutines back to 0.
    /// </summary>
    [Fact]
    public void A_kept_call_used_again_runs_only_its_new_owners_call_and_a_gone_owner_gets_none()
    {
        using var engine = TestEngines.Create();
        var first = engine.CreateObject("First").AddComponent<Runner>();
        var second = engine.CreateObject("Second").AddComponent<Runner>();
        var third = engine.CreateObject("Third").AddComponent<Runner>();

        first.Later("first");
        engine.Frame(0.02f); // it runs and its routine is kept for the next call
        second.Later("second");
        third.Later("third");
        third.SceneObject.SetActive(false); // switched off before its frame: no call
        engine.Frame(0.02f);
        // Switching third on again doesn't bring its dropped call back; its log stays empty
        // through the three frames below.
        third.SceneObject.SetActive(true);
        first.Later("first again");
        first.SceneObject.DestroyNow();
        for (var i = 0; i < 3; i++) engine.Frame(0.02f);

        Assert.Equal(new[] { "first 0" }, first.log);
        Assert.Equal(new[] { "second 1" }, second.log);
        Assert.Empty(third.log);
        Assert.Equal(0, engine.Routines.Count);
        Assert.Equal((0, 0), (first.runningRoutines, third.runningRoutines));
        // Asking on behalf of a destroyed behaviour throws at once, so the request isn't silently
        // lost.
        Assert.Throws<InvalidOperationException>(() => first.Later("too late"));
    }

    [Fact]
    public void Frame_waits_resume_once_per_frame_and_nested_routines_run_inside()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject().AddComponent<Runner>();
        r.StartRoutine(r.Frames());
        // StartRoutine runs the body up to its first yield before it returns, so this entry is
        // there before any frame has run.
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
        // Twenty frames of 0.02 would be 0.4 seconds, well past the wait of 0.1, but at time scale
        // zero none of it counts. Afterwards four frames reach 0.08 and the fifth reaches 0.10.
        for (var i = 0; i < 20; i++) engine.Frame(0.02f);
        Assert.Empty(r.log);
        engine.Clock.TimeScale = 1f;
        for (var i = 0; i < 4; i++) engine.Frame(0.02f);
        Assert.Empty(r.log);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "waited 0.10" }, r.log);
    }

    [Fact]
    public void Stopping_a_behaviours_routines_leaves_the_others_running()
    {
        using var engine = TestEngines.Create();
        var a = engine.CreateObject("A").AddComponent<Runner>();
        var b = engine.CreateObject("B").AddComponent<Runner>();
        a.StartRoutine(a.Seconds(0.05f));
        var bWait = b.StartRoutine(b.Seconds(0.05f));
        a.Later("a later");
        b.Later("b later");
        // Stops a's waiting routine and its pending AtNextFrame call alike, and leaves both of b's
        // alone.
        a.StopAllRoutines();
        Assert.True(bWait.IsRunning);
        for (var i = 0; i < 5; i++) engine.Frame(0.02f);
        Assert.Empty(a.log);
        // The clock moves in steps of 0.02, so a wait of 0.05 ends at the first frame past it, at
        // 0.06.
        Assert.Equal(new[] { "b later 0", "waited 0.06" }, b.log);
        Assert.Equal((0, 0, 0), (a.runningRoutines, b.runningRoutines, engine.Routines.Count));
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        using var engine = TestEngines.Create();
        var r = engine.CreateObject().AddComponent<Runner>();
        r.StartRoutine(r.Seconds(0.05f));
        // The object goes at the end of the first frame, at 0.02, before the wait of 0.05 is over.
        // The ten frames run well past that time to show that the routine never resumes.
        r.SceneObject.Destroy();
        for (var i = 0; i < 10; i++) engine.Frame(0.02f);
        Assert.Empty(r.log);
        Assert.Equal(0, engine.Routines.Count);
    }
}
