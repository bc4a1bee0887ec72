/*
 * Exercises the simulated ad network's loads, shows, rewards, failures and event delivery, and the
 * relay that carries its events to the engine's main thread. xUnit builds a new instance, and so a
 * new network, for each test. A test typically creates an ad, loads it, calls Settle so that the
 * pending events arrive, then shows it and drives the presentation found in network.Showing.
 * Because events arrive on another thread, what was heard is checked only after Settle.
 */
using System.Collections.Concurrent;
using Tinderblade.Platform;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Ads;

public sealed class SimulatedAdNetworkTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a pause: if the network is still busy after ten seconds the test fails
    /// instead of hanging.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    /// <summary>
    /// A load takes 20 ms here, so a test has to call Settle before it relies on the result.
    /// </summary>
    private readonly SimulatedAdNetwork network = new() { LoadDelay = TimeSpan.FromMilliseconds(20) };
    /// <summary>
    /// Handlers add to this on the network's thread while the test reads it on its own, hence a
    /// concurrent queue. The thread id shows where each handler ran.
    /// </summary>
    private readonly ConcurrentQueue<(string Event, int Thread)> heard = new();

    public void Dispose() => network.Dispose();

    /// <summary>
    /// Turns each event into one line of text with its message or reward, so a test can compare a
    /// whole sequence at once. Subscribe before acting on the ad, as earlier events are not
    /// replayed into the queue.
    /// </summary>
    private void Listen(IRewardedAd ad)
    {
        void Note(string name) => heard.Enqueue((name, Environment.CurrentManagedThreadId));
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdFailedToLoad += (_, e) => Note("failed to load: " + e.Message);
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnAdFailedToShow += (_, e) => Note("failed to show: " + e.Message);
        ad.OnUserEarnedReward += (_, r) => Note($"reward {r.Amount} {r.Type}");
        ad.OnAdClosed += (_, _) => Note("closed");
    }

    private string[] Heard() => heard.Select(h => h.Event).ToArray();

    /// <summary>
    /// Lifts any hold first so that held events can go out, then blocks until the network is idle.
    /// A test that wants to hold events again has to set HoldEvents after this.
    /// </summary>
    private void Settle()
    {
        network.HoldEvents = false;
        Assert.True(network.WaitUntilIdle(Patience), "the network's events did not arrive in time");
    }

    [Fact]
    public void A_load_completes_later_on_the_network_thread_and_a_watched_video_rewards_before_it_closes()
    {
        var ad = network.CreateRewardedAd("unit/1");
        Listen(ad);
        // With events held, the check that the ad is not yet loaded does not depend on beating the
        // 20 ms delay.
        network.HoldEvents = true;
        ad.LoadAd(new AdRequest.Builder().Build());
        Assert.False(ad.IsLoaded()); // never at once
        Settle();
        Assert.True(ad.IsLoaded());

        ad.Show();
        var shown = network.Showing;
        Assert.NotNull(shown);
        Assert.True(shown.IsRewarded);
        Assert.Equal("unit/1", shown.UnitId);
        Assert.False(ad.IsLoaded()); // an ad shows once
        shown.WatchedToEnd();
        shown.WatchedToEnd(); // one reward per view
        shown.Close();
        Settle();

        Assert.Null(network.Showing);
        Assert.Equal(new[] { "loaded", "opening", "reward 10 coins", "closed" }, Heard());
        Assert.DoesNotContain(heard, h => h.Thread == Environment.CurrentManagedThreadId);
        Assert.Equal(new[] { AdCallKind.Load, AdCallKind.Show }, network.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void Closing_early_gives_no_reward_and_an_interstitial_has_none_to_give()
    {
        var ad = network.CreateRewardedAd("unit/1");
        Listen(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Settle();
        ad.Show();
        // Closed without WatchedToEnd, so the sequence below has no reward line between "opening"
        // and "closed".
        network.Showing!.Close();
        Settle();
        Assert.Equal(new[] { "loaded", "opening", "closed" }, Heard());

        var interstitial = network.CreateInterstitial("unit/2");
        var closed = 0;
        // The handler runs on the network's thread, so the count is raised atomically.
        interstitial.OnAdClosed += (_, _) => Interlocked.Increment(ref closed);
        interstitial.LoadAd(new AdRequest.Builder().Build());
        Settle();
        interstitial.Show();
        var shown = network.Showing!;
        Assert.False(shown.IsRewarded);
        // Watching an interstitial to its end is accepted but must not disturb it: it still closes
        // once and ends in the Shown state.
        shown.WatchedToEnd();
        shown.Close();
        Settle();
        Assert.Equal(1, closed);
        Assert.Equal(SimulatedAdState.Shown, ((SimulatedAd)interstitial).State);
    }

    /// <summary>
    /// Only the last line heard is compared. With failShows the load succeeds first, so "loaded"
    /// comes before the expected failure.
    /// </summary>
    [Theory]
    [InlineData(true, false, "failed to load: " + SimulatedAdNetwork.NoFillMessage)]
    [InlineData(false, true, "failed to show: " + SimulatedAdNetwork.ShowFailedMessage)]
    public void Failure_settings_fail_loads_or_shows_and_nothing_covers_the_screen(bool failLoads, bool failShows, string expected)
    {
        network.FailLoads = failLoads;
        network.FailShows = failShows;
        var ad = network.CreateRewardedAd("unit/1");
        Listen(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Settle();
        // After a failed load, showing would add a "not loaded" failure and the expected message
        // would no longer be the last.
        if (!failLoads) ad.Show();
        Settle();

        Assert.Null(network.Showing);
        // This holds for both rows: a show that fails through FailShows uses the ad up, whereas a
        // presenter's refusal leaves it loaded.
        Assert.False(ad.IsLoaded());
        Assert.Equal(expected, Heard().Last());
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_or_while_another_is_up_is_refused()
    {
        var first = network.CreateRewardedAd("unit/1");
        var second = network.CreateRewardedAd("unit/2");
        Listen(second);
        second.Show();
        first.LoadAd(new AdRequest.Builder().Build());
        second.LoadAd(new AdRequest.Builder().Build());
        Settle();
        first.Show();
        second.Show();
        Settle();

        Assert.Equal("unit/1", network.Showing!.UnitId);
        // Only the second ad is listened to, so the list holds its refusal before loading, its
        // load, and its refusal while the first ad is up.
        Assert.Equal(new[] { "failed to show: " + SimulatedAdNetwork.NotLoadedMessage, "loaded", "failed to show: " + SimulatedAdNetwork.AlreadyShowingMessage }, Heard());
    }

    [Fact]
    public void The_shared_video_is_one_object_a_newer_load_overrides_an_older_one_and_requests_are_recorded()
    {
        var video = network.RewardBasedVideo;
        Assert.Same(video, network.RewardBasedVideo);
        var events = new ConcurrentQueue<string>();
        video.OnAdLoaded += (_, _) => events.Enqueue("loaded");
        video.OnAdOpening += (_, _) => events.Enqueue("opening");
        video.OnAdStarted += (_, _) => events.Enqueue("started");
        video.OnAdLeavingApplication += (_, _) => events.Enqueue("left");

        network.HoldEvents = true; // the old load is still under way when the new one is asked for
        video.LoadAd(new AdRequest.Builder().Build(), "unit/old");
        var request = new AdRequest.Builder().AddTestDevice("0123456789abcdef0123456789abcdef").Build();
        video.LoadAd(request, "unit/new");
        Settle();
        video.Show();
        network.Showing!.ClickThrough();
        // A click-through does not close the video, so Showing is still set for the check on the
        // unit.
        Settle();

        // Two loads were asked for but "loaded" appears once: the overridden load raises nothing,
        // though the call record below keeps both.
        Assert.Equal(new[] { "loaded", "opening", "started", "left" }, events);
        Assert.Equal("unit/new", network.Showing!.UnitId);
        var loads = network.Calls.Where(c => c.Kind == AdCallKind.Load).ToArray();
        Assert.Equal(new[] { "unit/old", "unit/new" }, loads.Select(c => c.Id));
        Assert.Equal(new[] { "0123456789abcdef0123456789abcdef" }, loads[1].Request!.TestDevices);
        Assert.Empty(loads[0].Request!.TestDevices);
    }

    [Fact]
    public void A_presenter_that_has_no_room_refuses_the_show_and_the_ad_stays_loaded()
    {
        var room = false;
        AdPresentation? presented = null;
        // The presenter's answer decides the show: false refuses it. The presentation is kept
        // either way, so the accepted one can be closed by the test.
        network.Presenter = p =>
        {
            presented = p;
            return room;
        };
        var ad = network.CreateRewardedAd("unit/1");
        Listen(ad);
        ad.LoadAd(new AdRequest.Builder().Build());
        Settle();
        ad.Show();
        Settle();
        Assert.Null(network.Showing);
        Assert.True(ad.IsLoaded());
        Assert.Equal("failed to show: " + SimulatedAdNetwork.AlreadyShowingMessage, Heard().Last());

        room = true;
        ad.Show();
        var closedBy = new List<AdPresentation>();
        presented!.Closed += closedBy.Add;
        Assert.Same(presented, network.Showing);
        // Closing twice must raise Closed once, which the one-element list below checks.
        presented.Close();
        presented.Close();
        Settle();
        Assert.Equal(new[] { presented }, closedBy);
        Assert.Equal(new[] { "opening", "closed" }, Heard().TakeLast(2));
    }

    [Fact]
    public void Initialisation_is_recorded_and_completes_on_the_network_thread()
    {
        AdInitializationStatus? status = null;
        var thread = 0;
        // The callback writes both locals on the network's thread; Settle waits for it before they
        // are read.
        network.Initialize("app~1", s => { status = s; thread = Environment.CurrentManagedThreadId; });
        Settle();
        Assert.Equal(new AdNetworkCall(AdCallKind.Initialize, "app~1"), network.Calls.Single());
        Assert.True(status!.Ready);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void Events_raised_from_eight_threads_at_once_all_reach_a_live_behaviour_on_the_main_thread()
    {
        using var engine = TestEngines.Create();
        var listener = engine.CreateObject("Listener").AddComponent<Probe>();
        var video = network.RewardBasedVideo;
        var mainThread = Environment.CurrentManagedThreadId;
        var rewards = 0;
        var offThread = 0;
        video.OnAdRewarded += MainThreadRelay.Relay<Reward>(listener, (_, r) =>
        {
            rewards += (int)r.Amount; // no lock: this must run on the main thread alone
            if (Environment.CurrentManagedThreadId != mainThread) offThread++;
        });

        const int Threads = 8, Each = 250;
        // The barrier lets the eight threads go together, so their raises overlap instead of
        // running one after another.
        using var start = new Barrier(Threads);
        var raisers = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < Each; i++) ((SimulatedRewardBasedVideo)video).RaiseReward(new Reward(1, "coins"));
        })).ToArray();
        foreach (var t in raisers) t.Start();
        // The frames go on while the threads raise, as in the game.
        while (raisers.Any(t => t.IsAlive)) engine.Frame(0.02f);
        foreach (var t in raisers) t.Join();
        // Runs whatever was posted after the loop's last frame. Without it some of the 8 × 250 =
        // 2000 rewards could still be pending.
        engine.Frame(0.02f);

        Assert.Equal(Threads * Each, rewards);
        Assert.Equal(0, offThread);
        Assert.Equal(0, engine.PendingPosts);
    }

    [Fact]
    public void A_relayed_event_for_a_destroyed_behaviour_is_dropped_and_a_throwing_subscriber_is_logged()
    {
        using var engine = TestEngines.Create();
        var errors = engine.Log.Capture();
        AdNetworkService.Install(engine, network);
        var listener = engine.CreateObject("Listener").AddComponent<Probe>();
        var ad = AdNetworkService.Of(engine).CreateRewardedAd("unit/1");
        var calls = 0;
        // The order of these three subscribers matters. The relayed one is dropped because its
        // behaviour is gone, the second throws, and the throw keeps the third from running, so
        // calls stays 0 only if both rules hold.
        ad.OnAdLoaded += MainThreadRelay.Relay<EventArgs>(listener, (_, _) => calls++);
        ad.OnAdLoaded += (_, _) => throw new InvalidOperationException("subscriber fault");
        ad.OnAdLoaded += (_, _) => Interlocked.Increment(ref calls);

        listener.SceneObject.DestroyNow();
        ad.LoadAd(new AdRequest.Builder().Build());
        Settle();
        engine.Frame(0.02f);

        Assert.Equal(0, calls); // the fault stopped that event's later subscribers, as an event does
        Assert.Contains(errors.Lines(LogLevel.Error), l => l.StartsWith("An ad network event handler failed", StringComparison.Ordinal) && l.Contains("subscriber fault"));
        // The throwing subscriber is still attached, so this load meets the same fault again and
        // must complete all the same.
        ad.LoadAd(new AdRequest.Builder().Build());
        Settle();
        Assert.True(ad.IsLoaded()); // the network thread lives on
    }
}
