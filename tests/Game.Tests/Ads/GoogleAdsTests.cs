/*
 * Drives the GoogleAds component against a simulated ad network and checks what it requests,
 * shows, logs and pays. A fresh AdRig serves each test: Place adds the component and runs its
 * start-up frame, PlaceLoaded also delivers the network's answer so that a video is ready. From
 * there a test presses ShowRewadedAd, moves time on through the rig's frames, and reads the
 * recorded network calls, the log lines and the player's coins. The order matters: start-up itself
 * makes the first load request, so expected load counts include it.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Ads;

public sealed class GoogleAdsTests : IDisposable
{
    private readonly AdRig rig;

    public GoogleAdsTests()
    {
        // Only the reload test loads this scene by name; the other tests build their component
        // with Place, so their call counts start from a single copy.
        var scenes = new CodeSceneSource().Add("Level", (_, roots) =>
        {
            var o = new SceneObject("GoogleAds");
            o.AddComponent<GoogleAds>();
            roots.Add(o);
        });
        rig = new AdRig(scenes);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The configure action is applied while the component is being added, before the frame below
    /// runs start-up, so a setting such as publishing is already in place when the first request
    /// goes out.
    /// </summary>
    private GoogleAds Place(Action<GoogleAds>? configure = null)
    {
        var ads = rig.Engine.CreateObject("GoogleAds").AddComponent(configure);
        rig.Engine.Frame(AdRig.Dt); // start-up: initialise and request
        return ads;
    }

    /// <summary>
    /// Leaves one load on record and its answer delivered. A test that starts here and expects two
    /// loads is therefore checking for exactly one more.
    /// </summary>
    private GoogleAds PlaceLoaded(Action<GoogleAds>? configure = null)
    {
        var ads = Place(configure);
        rig.Deliver();
        Assert.True(ads.rewardedAd!.IsLoaded());
        return ads;
    }

    [Fact]
    public void Showing_with_nothing_loaded_requests_a_load_and_shows_nothing_then_shows_after_the_load_event()
    {
        rig.Network.HoldEvents = true; // the answers wait until the test delivers them
        var ads = Place();
        var first = ads.rewardedAd;

        ads.ShowRewadedAd();
        // With nothing loaded, the press replaces the rewarded ad with a new object and requests
        // it: one load from start-up plus one from the press makes the two counted below.
        Assert.NotSame(first, ads.rewardedAd);
        Assert.False(rig.Adverts.IsShowing);
        Assert.Equal(2, rig.Loads().Length);

        rig.Deliver();
        Assert.Contains("HandleRewardedAdLoaded event received", rig.Info());
        ads.ShowRewadedAd();
        Assert.True(rig.Adverts.IsShowing);
        Assert.Equal(2, rig.Loads().Length); // a show is not a request
    }

    [Fact]
    public void A_watched_video_logs_the_reported_reward_and_pays_exactly_100_coins_four_tenths_of_a_second_later()
    {
        var stats = rig.AddPlayer(coins: 35);
        var ads = PlaceLoaded();
        double rewardedAt = double.NaN;
        ads.AdsCompleteGiveReward = () => rewardedAt = rig.Engine.Clock.TimeAsDouble;

        ads.ShowRewadedAd();
        rig.WatchToEnd();

        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", rig.Info());
        // The video has ended and the reward is logged, yet the coins are still 35: the payment
        // waits on the game clock.
        Assert.Equal(35, stats.coinscore);
        var paidAt = rig.ClockWhenPaid(stats);
        Assert.Equal(135, stats.coinscore);
        // Payment can only land on a frame, so it may come up to one Dt after the 0.4 s have
        // passed; the 1e-4 on both sides absorbs rounding in the clock.
        Assert.InRange(paidAt - rewardedAt, 0.4 - 1e-4, 0.4 + AdRig.Dt + 1e-4);
        Assert.Equal(135, rig.Engine.Store.GetInt("coinscore"));
        // Running on after the payment would expose a second one: the balance has to stay at 35 +
        // 100 = 135.
        rig.Frames(60);
        Assert.Equal(135, stats.coinscore);
    }

    [Fact]
    public void The_reward_is_the_player_s_100_coins_whatever_amount_the_network_reports()
    {
        var stats = rig.AddPlayer();
        var ads = PlaceLoaded();
        // Calls the handler directly, without a video or a sender, to feed it an amount and a unit
        // that differ from the usual 10 coins. The log repeats 2.5 gems while the payment stays at
        // 100.
        ads.HandleUserEarnedReward(null, new Reward(2.5, "gems"));
        Assert.Contains("HandleRewardedAdRewarded event received for 2.5 gems", rig.Info());
        rig.Frames(40);
        Assert.Equal(100, stats.coinscore);
    }

    [Fact]
    public void Closing_early_grants_nothing_and_loads_a_new_ad()
    {
        var stats = rig.AddPlayer();
        var ads = PlaceLoaded();
        var shown = ads.rewardedAd;
        ads.ShowRewadedAd();
        // Two frames get the video under way without reaching its end, so the skip closes it
        // before a reward is due.
        rig.Frames(2);
        rig.Adverts.Skip();
        rig.Deliver();

        Assert.Contains("HandleRewardedAdClosed event received", rig.Info());
        Assert.DoesNotContain(rig.Info(), l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
        Assert.NotSame(shown, ads.rewardedAd);
        // One load from start-up and one from the close, which also put a new object in
        // rewardedAd.
        Assert.Equal(2, rig.Loads().Length);
        // Outlasts the 0.4 s wait of a real reward; checking the coins straight after the skip
        // could not tell a late payment from none.
        rig.Frames(60);
        Assert.Equal(0, stats.coinscore);
    }

    [Theory]
    [InlineData(true, "ca-app-pub-0000000000000000/9999999999")]
    [InlineData(false, null)]
    public void Publishing_selects_the_level_s_unit_and_otherwise_the_fixed_one(bool publishing, string? expected)
    {
        // Both cases set the publishing unit, so the false case proves that it is ignored while
        // publishing is off. A null expectation stands for the rig's own unit, which is not a
        // constant and so cannot appear in the attribute.
        var ads = Place(a =>
        {
            a.publishing = publishing;
            a.RewardedAdsStringAndroidPublishing = "ca-app-pub-0000000000000000/9999999999";
        });
        var load = Assert.Single(rig.Loads());
        Assert.Equal(expected ?? rig.Ids.RewardedVideoUnitId, load.Id);
        Assert.Equal(rig.Ids.RewardedVideoUnitId, ads.RewardedAdsStringAndroid);
        Assert.Empty(load.Request!.TestDevices);
        // Being the first recorded call shows that initialisation comes before the load.
        Assert.Equal(new AdNetworkCall(AdCallKind.Initialize, rig.Ids.ApplicationId), rig.Network.Calls[0]);
    }

    [Fact]
    public void The_unit_for_publishing_defaults_to_the_deployment_s()
    {
        var ads = Place();
        Assert.Equal(rig.Ids.RewardedVideoUnitId, ads.RewardedAdsStringAndroidPublishing);
        Assert.Equal(rig.Ids.RewardedVideoUnitId, ads.RewardedAdsStringIos);
    }

    [Fact]
    public void The_callbacks_run_in_their_places_among_the_log_lines()
    {
        rig.AddPlayer();
        var ads = PlaceLoaded();
        var order = new List<string>();
        // The sink and the callbacks append to the same list, which is what makes their relative
        // order visible.
        rig.Engine.Log.AddSink(new OrderSink(order));
        ads.AdsStarted = () => order.Add("AdsStarted");
        ads.AdsClosed = () => order.Add("AdsClosed");
        // The count of 1 expected below shows that the routine which waits and then pays has
        // already been started when this callback runs.
        ads.AdsCompleteGiveReward = () => order.Add($"AdsCompleteGiveReward, routines: {rig.Engine.Routines.Count}");

        ads.ShowRewadedAd();
        rig.Deliver();
        rig.WatchToEnd();

        var shown = ads.rewardedAd; // the new ad after the close
        // Only the first six entries are compared; whatever is logged after the close is not part
        // of this check.
        Assert.Equal(new[]
        {
            "HandleRewardedAdOpening event received[RewardedAd " + rig.Ids.RewardedVideoUnitId + "]",
            "AdsStarted",
            "HandleRewardedAdRewarded event received for 10 coins",
            "AdsCompleteGiveReward, routines: 1",
            "AdsClosed",
            "HandleRewardedAdClosed event received",
        }, order.Take(6));
    }

    [Fact]
    public void Empty_callbacks_are_skipped_and_failures_are_only_logged()
    {
        rig.Network.FailLoads = true;
        var ads = Place();
        rig.Deliver();
        Assert.Contains("HandleRewardedAdFailedToLoad event received with message: " + SimulatedAdNetwork.NoFillMessage, rig.Info());
        Assert.Single(rig.Loads()); // no retry

        rig.Network.FailLoads = false;
        rig.Network.FailShows = true;
        // The start-up load failed, so this press finds nothing loaded and makes the second
        // request. The next press finds that video loaded, tries to show it and fails, leaving the
        // count at two.
        ads.ShowRewadedAd();
        rig.Deliver();
        ads.ShowRewadedAd();
        rig.Deliver();
        Assert.Contains("HandleRewardedAdFailedToShow event received with message: " + SimulatedAdNetwork.ShowFailedMessage, rig.Info());
        Assert.Equal(2, rig.Loads().Length); // the failed show loads nothing; the next press does
        Assert.False(rig.Adverts.IsShowing);
    }

    [Fact]
    public void A_reloaded_level_keeps_the_first_copy_which_initialises_once_and_pays_once()
    {
        rig.Engine.Scenes.LoadSceneNow("Level");
        rig.Engine.Frame(AdRig.Dt);
        var first = rig.Engine.FindComponents<GoogleAds>().Single();
        // Two loads without a frame between them: both extra copies must be gone after the single
        // frame that follows, without having initialised or requested anything.
        rig.Engine.Scenes.LoadSceneNow("Level");
        rig.Engine.Scenes.LoadSceneNow("Level");
        rig.Engine.Frame(AdRig.Dt);

        // Inactive objects are searched too, so a duplicate that was merely switched off would
        // fail the check.
        Assert.Same(first, rig.Engine.FindComponents<GoogleAds>(includeInactive: true).Single());
        Assert.Single(rig.Network.Calls, c => c.Kind == AdCallKind.Initialize);
        Assert.Single(rig.Loads());

        var stats = rig.AddPlayer();
        rig.Deliver();
        first.ShowRewadedAd();
        rig.WatchToEnd();
        rig.Frames(60);
        Assert.Equal(100, stats.coinscore);
        Assert.Single(rig.Info(), l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_after_the_player_has_died_grants_nothing_and_says_so_once()
    {
        var stats = rig.AddPlayer(coins: 20);
        var ads = PlaceLoaded();
        ads.ShowRewadedAd();
        rig.WatchToEnd();
        stats.SceneObject.DestroyNow(); // died while the reward routine waits
        rig.Frames(60);

        Assert.Single(rig.Info(), l => l == "GoogleAds: there are no player stats in the scene to pay the advertisement reward to; nothing is granted");
        // The balance saved before the death stays at 20, so the lost reward does not reach the
        // store by another way.
        Assert.Equal(20, rig.Engine.Store.GetInt("coinscore"));
    }

    [Fact]
    public void Rewards_raised_from_eight_threads_at_once_each_pay_100_on_the_main_thread()
    {
        var stats = rig.AddPlayer();
        var ads = PlaceLoaded();
        var ad = (SimulatedRewardedAd)ads.rewardedAd!;
        const int Threads = 8;
        // Holds each thread until all eight have arrived, so that their events overlap as much as
        // possible.
        using var start = new Barrier(Threads);
        var raisers = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            ad.RaiseReward(new Reward(10, "coins"));
            ad.RaiseLoaded();
        })).ToArray();
        // Frames keep running while the threads raise events, so main-thread delivery happens
        // during the burst and not only after it.
        foreach (var t in raisers) t.Start();
        while (raisers.Any(t => t.IsAlive)) rig.Engine.Frame(AdRig.Dt);
        foreach (var t in raisers) t.Join();
        rig.Frames(60);

        Assert.Equal(Threads, rig.Info().Count(l => l == "HandleRewardedAdRewarded event received for 10 coins"));
        // The extra line comes from the load that PlaceLoaded delivered before the threads
        // started.
        Assert.Equal(Threads + 1, rig.Info().Count(l => l == "HandleRewardedAdLoaded event received"));
        // Eight rewards of 100 must add up to 800; a payment overwritten by another would leave
        // less.
        Assert.Equal(Threads * 100, stats.coinscore);
        Assert.Equal(Threads * 100, rig.Engine.Store.GetInt("coinscore"));
    }

    /// <summary>
    /// Records the bare message of each log entry in the list it is given, so that log lines can be
    /// interleaved with other recorded events.
    /// </summary>
    private sealed class OrderSink(List<string> order) : ILogSink
    {
        public void Write(LogEntry entry) => order.Add(entry.Message);
    }
}
