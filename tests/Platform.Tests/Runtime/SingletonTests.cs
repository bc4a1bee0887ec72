/*
 * Exercises state that belongs to one engine and not to the whole process: the singleton slot of a
 * behaviour type and the queue of actions posted to the main thread. The singleton tests change
 * which engine is current, by creating one, by MakeCurrent or by using two threads, and then read
 * the same static. The queue tests post actions and run frames, which drain the queue.
 */
using System.Collections.Concurrent;

namespace Tinderblade.Platform.Tests.Runtime;

/// <summary>A behaviour with a game static, written the way the game's managers are.</summary>
public sealed class Manager : Behaviour
{
    public static Manager? instance { get => Singleton<Manager>.Value; set => Singleton<Manager>.Value = value; }

    protected internal override void OnCreate()
    {
        // Tests for a live holder and not for null: a destroyed manager stays in the slot, so a
        // null test would make its replacement destroy itself.
        if (instance.IsLive()) SceneObject.DestroyNow();
        else instance = this;
    }
}

public class SingletonTests
{
    [Fact]
    public void Two_engines_running_at_once_on_two_threads_each_keep_their_own_singleton()
    {
        // Neither thread reads the static until both have set it, so a slot shared between threads
        // would show the wrong manager to one of them. The second barrier keeps both engines
        // undisposed until both have looked.
        using var bothSet = new Barrier(2);
        using var bothChecked = new Barrier(2);
        var seen = new ConcurrentDictionary<string, (bool Own, bool Live, bool AfterDispose)>();

        void Run(string name)
        {
            Manager own;
            using (var engine = TestEngines.Create())
            {
                own = engine.CreateObject(name).AddComponent<Manager>();
                bothSet.SignalAndWait();          // both engines now hold a manager
                engine.Frame(0.02f);
                var stillOwn = ReferenceEquals(Manager.instance, own);
                var live = Manager.instance.IsLive();
                bothChecked.SignalAndWait();
                seen[name] = (stillOwn, live, false);
            }
            using var next = TestEngines.Create(); // the next test on this thread starts empty
            seen[name] = seen[name] with { AfterDispose = Manager.instance == null && !own.IsLive() };
        }

        var a = new Thread(() => Run("A"));
        var b = new Thread(() => Run("B"));
        a.Start();
        b.Start();
        Assert.True(a.Join(TimeSpan.FromSeconds(30)) && b.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal((true, true, true), seen["A"]);
        Assert.Equal((true, true, true), seen["B"]);
    }

    [Fact]
    public void On_one_thread_the_current_engine_decides_whose_singleton_is_read_and_a_destroyed_one_is_empty()
    {
        using var first = TestEngines.Create();
        var firstManager = first.CreateObject("First").AddComponent<Manager>();
        var duplicate = first.CreateObject("Duplicate").AddComponent<Manager>();
        Assert.True(duplicate.SceneObject.IsDestroyed); // the second of one engine gives way

        using var second = TestEngines.Create();
        // Creating the second engine made it current on this thread, so the static now reads that
        // engine's slot, which is still empty.
        Assert.Null(Manager.instance);
        var secondManager = second.CreateObject("Second").AddComponent<Manager>();
        Assert.Same(secondManager, Manager.instance);

        first.MakeCurrent();
        Assert.Same(firstManager, Manager.instance);
        Assert.False(secondManager.IsLive()); // a behaviour of another engine is not live here

        firstManager.SceneObject.DestroyNow();
        // Destroying leaves the reference in the slot; Live is the reading that turns a destroyed
        // holder into null.
        Assert.Same(firstManager, Manager.instance);
        Assert.Null(Singleton<Manager>.Live);
        var replacement = first.CreateObject("Replacement").AddComponent<Manager>();
        Assert.Same(replacement, Manager.instance);

        second.MakeCurrent();
        Assert.Same(secondManager, Manager.instance);
    }
}

public class MainThreadQueueTests
{
    [Fact]
    public void A_worker_thread_posts_and_the_actions_run_in_order_on_the_main_thread_after_input()
    {
        using var engine = TestEngines.Create();
        var mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Index, int Thread, bool SawKey)>();
        const int Count = 200;

        // No release is queued, so the key counts as held in every frame that follows, whichever
        // frame an action runs in.
        engine.Input.QueueKey(Key.Space, down: true);
        var worker = new Thread(() =>
        {
            for (var i = 0; i < Count; i++)
            {
                // A for loop has one variable for all its passes, so a closure over i itself could
                // record a later number.
                var index = i;
                engine.Post(() => ran.Add((index, Environment.CurrentManagedThreadId, engine.Input.GetKey(Key.Space))));
                // Ten short pauses, at 0, 20 and so on to 180, give the main thread time to run
                // frames between posts.
                if (i % 20 == 0) Thread.Sleep(1);
            }
        });
        worker.Start();
        // Frames run until the worker has ended and the queue is empty; a finished worker alone
        // may leave posts behind. The time limit turns a hang into a failed assertion.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while ((worker.IsAlive || engine.PendingPosts > 0) && clock.Elapsed < TimeSpan.FromSeconds(30)) engine.Frame(0.02f);
        Assert.True(worker.Join(TimeSpan.FromSeconds(1)));

        Assert.Equal(Enumerable.Range(0, Count), ran.Select(r => r.Index));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        Assert.All(ran, r => Assert.True(r.SawKey)); // input of the frame is sampled before the queue drains
    }

    [Fact]
    public void An_action_posted_while_the_queue_drains_waits_for_the_next_frame()
    {
        using var engine = TestEngines.Create();
        var frames = new List<int>();
        engine.Post(() =>
        {
            frames.Add(engine.Clock.FrameCount);
            // Posted during the drain of frame 0, so it runs in frame 1 and the list becomes 0, 1.
            engine.Post(() => frames.Add(engine.Clock.FrameCount));
        });
        engine.Frame(0.02f);
        Assert.Equal(new[] { 0 }, frames);
        engine.Frame(0.02f);
        Assert.Equal(new[] { 0, 1 }, frames);
    }
}
