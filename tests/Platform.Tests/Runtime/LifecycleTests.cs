/*
 * Exercises the engine's scene runtime: hook order, destruction, hierarchy, lookups, messages,
 * template copies, the progress store and failing hooks. A test typically builds an engine through
 * TestEngines.Create, adds objects, drives time by hand with Engine.Frame and compares the journal
 * that Probe writes with an exact list. Create empties that journal, and tests clear it again
 * between phases so that a list covers one phase only. The seconds passed to Frame matter, since
 * the expected physics steps follow a step of 0.02.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class LifecycleTests
{
    /// <summary>
    /// Read afresh on each use because the journal belongs to the current thread; a static field
    /// would keep the list of whichever thread set it first.
    /// </summary>
    private static List<string> J => Probe.Journal;

    [Fact]
    public void Hooks_run_in_frame_order_and_startup_comes_before_the_first_step_and_frame()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("A");
        // The callback sets the label before OnCreate runs, or the first entry would read
        // "probe:create".
        o.AddComponent<Probe>(p => p.label = "a");
        Assert.Equal(new[] { "a:create", "a:enable" }, J);
        J.Clear();

        engine.Frame(0.02f);
        Assert.Equal(new[] { "a:startup", "a:step", "a:frame" }, J);
        J.Clear();
        engine.Frame(0.01f); // less than a step: no physics step this frame
        Assert.Equal(new[] { "a:frame" }, J);
        J.Clear();
        // The 0.01 left from the frame before and this 0.01 make one full step of 0.02, so time
        // short of a step is carried over and not dropped.
        engine.Frame(0.01f);
        Assert.Equal(new[] { "a:step", "a:frame" }, J);
    }

    private sealed class Sleeper : Behaviour
    {
        public string label = "";
        public Sleeper? wakes;
        /// <summary>
        /// Lets the test and other sleepers set FrameIdle from outside the behaviour.
        /// </summary>
        public bool Idle { get => FrameIdle; set => FrameIdle = value; }

        protected internal override void OnFrame()
        {
            J.Add(label);
            if (wakes != null) wakes.Idle = false;
        }
    }

    [Fact]
    public void An_idle_behaviour_is_passed_by_and_one_woken_earlier_in_the_frame_still_gets_that_frame()
    {
        using var engine = TestEngines.Create();
        // in frame order: first, middle, last; the middle one wakes the other two
        var first = engine.CreateObject("First").AddComponent<Sleeper>(s => s.label = "first");
        var middle = engine.CreateObject("Middle").AddComponent<Sleeper>(s => s.label = "middle");
        var last = engine.CreateObject("Last").AddComponent<Sleeper>(s => s.label = "last");
        engine.Frame(0.01f);
        Assert.Equal(new[] { "first", "middle", "last" }, J);

        J.Clear();
        // With both neighbours asleep only middle runs, and it has nobody to wake yet.
        first.Idle = last.Idle = true;
        engine.Frame(0.01f);
        Assert.Equal(new[] { "middle" }, J);

        // woken after its turn: from the next frame on; before its turn: in this one
        J.Clear();
        // first has already been passed by when middle wakes it, so this frame shows middle alone
        // and the next one shows both. last stays idle through both frames.
        middle.wakes = first;
        engine.Frame(0.01f);
        Assert.Equal(new[] { "middle" }, J);
        J.Clear();
        engine.Frame(0.01f);
        Assert.Equal(new[] { "first", "middle" }, J);

        J.Clear();
        // first is awake since the phase before, and last is woken before its turn comes, so all
        // three run.
        middle.wakes = last;
        engine.Frame(0.01f);
        Assert.Equal(new[] { "first", "middle", "last" }, J);
    }

    /// <summary>
    /// One second would hold 50 steps of 0.02, but the single frame runs only 5. At time scale zero
    /// the frame hooks go on running with a DeltaTime of 0, while physics steps and game time stand
    /// still.
    /// </summary>
    [Fact]
    public void Physics_steps_per_frame_are_bounded_and_time_scale_zero_stops_steps_and_clock()
    {
        using var engine = TestEngines.Create();
        engine.CreateObject().AddComponent<Probe>();
        engine.Frame(1f);
        Assert.Equal(5, J.Count(e => e.EndsWith(":step")));
        J.Clear();
        engine.Clock.TimeScale = 0f;
        var before = engine.Clock.Time;
        engine.Frame(0.1f);
        Assert.DoesNotContain(J, e => e.EndsWith(":step"));
        Assert.Contains("probe:frame", J);
        Assert.Equal(before, engine.Clock.Time);
        Assert.Equal(0f, engine.Clock.DeltaTime);
    }

    /// <summary>
    /// Creation hooks wait for activity as well: a probe added under an inactive parent gets
    /// OnCreate only when the parent is switched on, and FindObject passes over its object until
    /// then.
    /// </summary>
    [Fact]
    public void Inactive_parent_holds_back_hooks_until_activated()
    {
        using var engine = TestEngines.Create();
        var parent = engine.CreateObject("P");
        parent.SetActive(false);
        var child = engine.CreateObject("C", parent);
        child.AddComponent<Probe>();
        Assert.False(child.ActiveInHierarchy);
        engine.Frame(0.02f);
        Assert.Empty(J);
        Assert.Null(engine.FindObject("C"));

        parent.SetActive(true);
        Assert.Equal(new[] { "probe:create", "probe:enable" }, J);
        Assert.Same(child, engine.FindObject("C"));
        parent.SetActive(false);
        Assert.Equal("probe:disable", J[^1]);
    }

    /// <summary>
    /// Destroy() acts at the end of the frame, Destroy(seconds) in the frame where the clock
    /// reaches the delay, and DestroyNow() at once. Children and components go with their object.
    /// </summary>
    [Fact]
    public void Destroy_at_end_of_frame_after_delay_and_now()
    {
        using var engine = TestEngines.Create();
        var a = engine.CreateObject("A");
        var probe = a.AddComponent<Probe>();
        var child = engine.CreateObject("Child", a);
        a.Destroy();
        Assert.True(a.IsAlive()); // still there until the frame ends
        engine.Frame(0.02f);
        Assert.False(a.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.Contains("probe:destroy", J);
        Assert.Empty(engine.RootObjects);

        var b = engine.CreateObject("B");
        var later = engine.CreateObject("Later");
        // later is asked for first but falls due last, so serving requests in the order they came
        // would fail. At 0.02 a frame, b goes in the fifth frame (0.10) and later in the tenth
        // (0.20).
        later.Destroy(0.2f);
        b.Destroy(0.1f);
        for (var i = 0; i < 4; i++) engine.Frame(0.02f);
        Assert.True(b.IsAlive());
        engine.Frame(0.02f);
        Assert.False(b.IsAlive());
        // One falling due leaves the others waiting for their own time.
        for (var i = 0; i < 4; i++) engine.Frame(0.02f);
        Assert.True(later.IsAlive());
        engine.Frame(0.02f);
        Assert.False(later.IsAlive());

        var c = engine.CreateObject("C");
        c.DestroyNow();
        Assert.False(c.IsAlive());
        Assert.Null(engine.FindObject("C"));
        // IsAlive can be called on a null reference and answers false, so a caller needs no null
        // check before it.
        SceneObject? none = null;
        Assert.False(none.IsAlive());
    }

    /// <summary>Destroys its target when it goes, and makes a probe when it starts.</summary>
    private sealed class Chain : Behaviour
    {
        public SceneObject? destroyWithMe;
        public string? makeAtStartup;

        protected internal override void OnStartup()
        {
            // Runs in the middle of the start-up pass: the new probe's create and enable hooks
            // come at once, while its own start-up has to wait its turn.
            if (makeAtStartup != null) Engine.CreateObject(makeAtStartup).AddComponent<Probe>(p => p.label = makeAtStartup);
        }

        /// <summary>
        /// Destroy only marks the target for the end of the frame. A chain of these therefore goes
        /// in one frame only if the engine keeps working until no new requests turn up.
        /// </summary>
        protected internal override void OnDestroy() => destroyWithMe?.Destroy();
    }

    [Fact]
    public void What_destroys_and_start_ups_set_off_is_done_in_the_same_frame_and_the_gone_get_no_hooks()
    {
        using var engine = TestEngines.Create();
        var third = engine.CreateObject("Third");
        third.AddComponent<Probe>(p => p.label = "third");
        var second = engine.CreateObject("Second");
        // Chains write nothing to the journal, so only the probes on third, stays and made show up
        // in the lists below.
        second.AddComponent<Chain>(c => c.destroyWithMe = third);
        var first = engine.CreateObject("First");
        first.AddComponent<Chain>(c => { c.destroyWithMe = second; c.makeAtStartup = "made"; });
        var stays = engine.CreateObject("Stays");
        stays.AddComponent<Probe>(p => p.label = "stays");
        J.Clear();
        engine.Frame(0.02f);
        // The probe made by a start-up starts in the same frame, after the start-ups queued before it.
        Assert.Equal(new[] { "third:startup", "made:create", "made:enable", "stays:startup", "made:startup" }, J.Take(5));
        J.Clear();

        first.Destroy();
        engine.Frame(0.02f);
        // first goes at the frame's end, its hook destroys second, whose hook destroys third: all in this frame
        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
        Assert.False(third.IsAlive());
        Assert.Equal("third:destroy", J[^1]);
        J.Clear();

        // A gone behaviour gets no more hooks; the others keep theirs, in the order they came.
        engine.Frame(0.02f);
        Assert.Equal(new[] { "stays:step", "made:step", "stays:frame", "made:frame" }, J);
        engine.FindObject("made")!.Destroy();
        // made still gets its hooks in this frame and goes at its end, so the journal is cleared
        // afterwards and the last frame shows stays alone.
        engine.Frame(0.02f);
        J.Clear();
        engine.Frame(0.02f);
        Assert.Equal(new[] { "stays:step", "stays:frame" }, J);
    }

    /// <summary>
    /// The leaf's path is read between the changes, so one remembered from an earlier read would
    /// show up as stale. A rename or move has to reach the descendants, not just the object itself.
    /// </summary>
    [Fact]
    public void A_path_follows_renames_and_moves_above_it()
    {
        using var engine = TestEngines.Create();
        var root = engine.CreateObject("Root");
        var mid = engine.CreateObject("Mid", root);
        var leaf = engine.CreateObject("Leaf", mid);
        Assert.Equal("Root/Mid/Leaf", leaf.Path);
        root.Name = "Level";
        Assert.Equal("Level/Mid/Leaf", leaf.Path);
        var other = engine.CreateObject("Other");
        mid.SetParent(other);
        Assert.Equal(("Other/Mid", "Other/Mid/Leaf"), (mid.Path, leaf.Path));
        leaf.SetParent(null);
        leaf.Name = "Alone";
        Assert.Equal("Alone", leaf.Path);
        leaf.SetParent(root);
        Assert.Equal("Level/Alone", leaf.Path);
    }

    /// <summary>
    /// FindChild follows a path of names down from the object and doesn't search deeper levels, so
    /// the grandchild's bare name finds nothing. GetComponentInParent climbs more than one level,
    /// from bar past Alive to Root, and GetComponentInChildren counts the object itself.
    /// </summary>
    [Fact]
    public void Lookups_by_name_tag_parent_and_children()
    {
        using var engine = TestEngines.Create();
        var root = engine.CreateObject("Root");
        var alive = engine.CreateObject("Alive", root);
        var bar = engine.CreateObject("Health Bar", alive);
        bar.Tag = "Player";
        var probe = root.AddComponent<Probe>();
        Assert.Same(bar, root.FindChild("Alive/Health Bar"));
        Assert.Null(root.FindChild("Health Bar"));
        Assert.Same(probe, bar.GetComponentInParent<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>());
        Assert.Same(bar, engine.FindWithTag("Player"));
        Assert.Equal("Root/Alive/Health Bar", bar.Path);
    }

    /// <summary>
    /// Half a turn about y takes the child's offset (1, 0.5, 0) to (-1, 0.5, 0), so with the body
    /// at (10, 2, 0) the child lands at (9, 2.5, 0). The child reports IsMirrored though only its
    /// parent was turned, and a second half turn clears the flag on the body.
    /// </summary>
    [Fact]
    public void Turning_half_round_about_y_mirrors_the_object_and_its_children()
    {
        using var engine = TestEngines.Create();
        var body = engine.CreateObject("Body");
        var probe = engine.CreateObject("Probe", body);
        probe.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f);
        body.Transform.Position = new Vector3(10f, 2f, 0f);
        Assert.Equal(new Vector3(11f, 2.5f, 0f), probe.Transform.Position);
        Assert.False(probe.Transform.IsMirrored);

        body.Transform.Rotate(0f, 180f, 0f);
        // The sine and cosine of a half turn aren't exact in floats, hence a tolerance here where
        // the unturned position above is compared exactly.
        AssertNear(new Vector3(9f, 2.5f, 0f), probe.Transform.Position);
        AssertNear(new Vector3(-1f, 0f, 0f), body.Transform.Right);
        Assert.True(probe.Transform.IsMirrored);
        AssertNear(new Vector3(0f, 180f, 0f), body.Transform.EulerAngles);

        body.Transform.Rotate(0f, 180f, 0f);
        AssertNear(new Vector3(1f, 0f, 0f), body.Transform.Right);
        Assert.False(body.Transform.IsMirrored);
    }

    /// <summary>
    /// Compares axis by axis, so the distance between the two points may be somewhat more than the
    /// tolerance. A gap equal to the tolerance still passes.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        var e = expected;
        if (MathF.Abs(e.X - actual.X) > tolerance || MathF.Abs(e.Y - actual.Y) > tolerance || MathF.Abs(e.Z - actual.Z) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    [Fact]
    public void Messages_reach_every_receiver_and_a_required_one_logs_when_absent()
    {
        using var engine = TestEngines.Create();
        var capture = engine.Log.Capture();
        var o = engine.CreateObject("Enemy");
        o.AddComponent<Probe>(p => p.label = "one");
        o.AddComponent<Probe>(p => p.label = "two");
        // The array travels as one argument and Damage writes its first number, hence the 7. The
        // return value counts the behaviours that took the message.
        var received = o.SendMessage("Damage", new[] { 7f, 0f });
        Assert.Equal(2, received);
        Assert.Equal(new[] { "one:damage 7", "two:damage 7" }, J.Where(e => e.Contains("damage")));

        var empty = engine.CreateObject("Crate");
        empty.SendMessage("Damage", new[] { 1f, 0f });
        Assert.Empty(capture.Lines(LogLevel.Error));
        // A missing receiver is silent by default; requireReceiver turns it into an error line in
        // the log, not an exception.
        empty.SendMessage("Damage", new[] { 1f, 0f }, requireReceiver: true);
        Assert.Contains("SendMessage \"Damage\" has no receiver on \"Crate\"", capture.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The prototype is built from detached objects, outside the engine. In the copy, references to
    /// parts of the prototype (target and buddy) must lead to the copy's own parts, a reference to
    /// an object outside stays as it is, and the array is duplicated so that the two don't share
    /// it.
    /// </summary>
    [Fact]
    public void A_copy_of_a_template_remaps_inner_references_and_keeps_outer_ones()
    {
        using var engine = TestEngines.Create();
        var outside = engine.CreateObject("Outside");
        var proto = new SceneObject("Coin");
        var sparkle = new SceneObject("Sparkle");
        proto.AddChildDetached(sparkle);
        // These numbers differ from the 1 and 2 that a new Probe starts with, so finding them in
        // the copy proves that the values were carried over.
        var probe = new Probe { label = "coin", numbers = new[] { 3, 4 } };
        proto.AddComponentDetached(probe);
        probe.target = sparkle;
        var inner = new Probe { label = "sparkle" };
        sparkle.AddComponentDetached(inner);
        probe.buddy = inner;
        inner.target = outside;
        var template = new Template("coin", proto);

        var copy = engine.Instantiate(template, new Vector3(3f, 4f, 0f), GameMath.Euler(0, 0, 0));
        var copyProbe = copy.GetComponent<Probe>()!;
        Assert.Equal(new Vector3(3f, 4f, 0f), copy.Transform.Position);
        Assert.Same(copy.FindChild("Sparkle"), copyProbe.target);
        Assert.Same(copy.FindChild("Sparkle")!.GetComponent<Probe>(), copyProbe.buddy);
        Assert.Same(outside, copyProbe.buddy!.target);
        Assert.Equal(new[] { 3, 4 }, copyProbe.numbers);
        Assert.NotSame(probe.numbers, copyProbe.numbers);
        Assert.Contains("coin:create", J); // creation hooks at once
        Assert.Null(proto.Engine); // the prototype never runs
    }

    /// <summary>
    /// Of three frames the middle one runs disabled, which leaves two frame entries. Enable counts
    /// twice, once on creation and once on the switch back, but start-up isn't repeated.
    /// </summary>
    [Fact]
    public void Enable_toggle_runs_enable_hooks_and_startup_only_once()
    {
        using var engine = TestEngines.Create();
        var p = engine.CreateObject().AddComponent<Probe>();
        engine.Frame(0.02f);
        p.Enabled = false;
        engine.Frame(0.02f);
        p.Enabled = true;
        engine.Frame(0.02f);
        Assert.Equal(1, J.Count(e => e == "probe:startup"));
        Assert.Equal(2, J.Count(e => e == "probe:enable"));
        Assert.Equal(1, J.Count(e => e == "probe:disable"));
        Assert.Equal(2, J.Count(e => e == "probe:frame"));
    }
}

public class EngineStoreTests
{
    /// <summary>
    /// The first engine is disposed before the second opens the same directory, so the value has to
    /// outlive the engine that wrote it.
    /// </summary>
    [Fact]
    public void The_store_lives_in_the_data_directory_and_keeps_writes_across_engines()
    {
        string dir;
        using (var engine = TestEngines.Create())
        {
            dir = engine.DataDirectory;
            engine.Store.SetInt("coinscore", 250);
        }
        // Built directly because TestEngines.Create would give it a directory of its own.
        using (var again = new Engine(new EngineOptions { DataDirectory = dir }))
        {
            Assert.Equal(250, again.Store.GetInt("coinscore", 0));
            Assert.True(File.Exists(Path.Combine(dir, ProgressStore.FileName)));
        }
    }

    [Fact]
    public async Task Threads_asking_for_the_store_at_once_get_the_one_store()
    {
        // The window's start-up opens it on a worker while the first scene may ask for it too.
        using var engine = TestEngines.Create();
        // Holds the tasks back until four have arrived, so that they ask for the store at nearly
        // the same moment. The count must match the number of tasks: with fewer tasks the barrier
        // would never open.
        using var start = new Barrier(4);
        // LongRunning asks for a thread per task; on pool threads, those blocked at the barrier
        // could have to wait for the pool to grow. The store must not be touched before this
        // point, or its first opening would no longer be contested.
        var asks = Enumerable.Range(0, 4).Select(_ => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            return engine.Store;
        }, TaskCreationOptions.LongRunning)).ToArray();
        var stores = await Task.WhenAll(asks);

        Assert.All(stores, s => Assert.Same(engine.Store, s));
    }
}

public class HookExceptionTests
{
    private sealed class Faulty : Behaviour
    {
        public int frames;

        protected internal override void OnFrame()
        {
            // Counted before the throw, so the test can see whether a behaviour that failed is
            // called again.
            frames++;
            throw new InvalidOperationException("boom");
        }
    }

    /// <summary>
    /// By default the exception leaves Frame and reaches the caller. With LogHookExceptions a
    /// failure becomes an error line naming the type, hook and object, the other behaviour keeps
    /// running and the faulty one isn't switched off: two frames give two calls and two lines.
    /// </summary>
    [Fact]
    public void A_failing_hook_propagates_by_default_and_is_logged_when_the_host_asks()
    {
        using (var strict = TestEngines.Create())
        {
            strict.CreateObject("Bad").AddComponent<Faulty>();
            Assert.Throws<InvalidOperationException>(() => strict.Frame(0.02f));
        }

        var log = new DebugLog();
        var capture = log.Capture();
        // This engine doesn't come from TestEngines, so the journal isn't emptied again here. The
        // strict part leaves nothing in it, because Faulty doesn't write to it.
        using var lenient = new Engine(new EngineOptions { Log = log, LogHookExceptions = true, DataDirectory = Path.GetTempPath() });
        var faulty = lenient.CreateObject("Bad").AddComponent<Faulty>();
        var fine = lenient.CreateObject("Good").AddComponent<Probe>();
        lenient.Frame(0.02f);
        lenient.Frame(0.02f);
        Assert.Equal(2, faulty.frames);
        Assert.Equal(2, Probe.Journal.Count(e => e == "probe:frame"));
        Assert.Equal(2, capture.Lines(LogLevel.Error).Count(l => l.StartsWith("Faulty.OnFrame on \"Bad\" failed: System.InvalidOperationException: boom", StringComparison.Ordinal)));
    }
}
