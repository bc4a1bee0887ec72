/*
 * Checks the mediation helper, and the ADManager that shares its rewarded video, against a
 * simulated ad network. GoogleAdmobMediationHelper.Instance finds or creates the helper, whose
 * first frame fetches the video object and requests a rewarded video and an interstitial. Tests
 * then display videos through the helper or the manager and read the network calls, log lines and
 * coins. Payment belongs to the helper: its handlers listen to the shared video, so it pays even
 * when the manager shows it. Load counts include the start-up requests.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Ads;

public sealed class MediationHelperTests : IDisposable
{
    private readonly AdRig rig;

    public MediationHelperTests()
    {
        var scenes = new CodeSceneSource().Add("Level", (_, roots) =>
        {
            var o = new SceneObject("Mediation");
            o.AddComponent<GoogleAdmobMediationHelper>();
            roots.Add(o);
        });
        rig = new AdRig(scenes);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Reading Instance creates the helper if there is none. The flag has to be set before the
    /// first frame, because start-up decides there whether to initialise and whether requests name
    /// the test device. Delivering afterwards leaves the video loaded, unless the network was told
    /// to fail loads.
    /// </summary>
    private GoogleAdmobMediationHelper Started(bool publishingApp = false)
    {
        var helper = GoogleAdmobMediationHelper.Instance;
        helper.publishingApp = publishingApp;
        rig.Engine.Frame(AdRig.Dt);
        rig.Deliver();
        return helper;
    }

    [Fact]
    public void Instance_with_no_helper_makes_one_object_named_Ads_that_does_nothing_until_its_start_up()
    {
        var helper = GoogleAdmobMediationHelper.Instance;
        Assert.Same(helper, GoogleAdmobMediationHelper.Instance);
        Assert.Single(rig.Engine.RootObjects, o => o.Name == "Ads");
        Assert.Single(rig.Engine.FindComponents<GoogleAdmobMediationHelper>());
        Assert.True(helper.SceneObject.SurvivesSceneLoads);

        // No frame has run since the helper was made, so it has no video object yet. These calls
        // must neither throw nor reach the network, as the empty call list below confirms.
        helper.DiplayRewardVideo();
        helper.RequestRewardBasedVideo();
        Assert.False(helper.IsRewardedVideoLoaded());
        Assert.False(helper.IsIntestellarLoaded());
        Assert.Empty(rig.Network.Calls);
        helper.LoadIntestellarAds(); // shows nothing, still asks for an interstitial
        Assert.Equal(AdFormat.Interstitial, Assert.Single(rig.Network.Calls).Format);

        rig.Engine.Frame(AdRig.Dt);
        Assert.NotNull(helper.rewardBasedVideo);
    }

    [Fact]
    public void Instance_finds_a_helper_placed_in_the_scene()
    {
        // The scene's helper has to exist before Instance is read; otherwise the getter would
        // create its own object named Ads.
        rig.Engine.Scenes.LoadSceneNow("Level");
        var placed = rig.Engine.FindComponents<GoogleAdmobMediationHelper>().Single();
        Assert.Same(placed, GoogleAdmobMediationHelper.Instance);
        Assert.DoesNotContain(rig.Engine.RootObjects, o => o.Name == "Ads");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Publishing_initialises_first_and_sends_plain_requests_otherwise_every_request_names_the_test_device(bool publishingApp)
    {
        var helper = Started(publishingApp);
        helper.DiplayRewardVideo();
        helper.LoadIntestellarAds();

        var calls = rig.Network.Calls;
        // When not publishing, the first recorded call is already a load, and no initialisation is
        // made at all.
        Assert.Equal(publishingApp, calls[0].Kind == AdCallKind.Initialize);
        if (publishingApp) Assert.Equal(rig.Ids.ApplicationId, calls[0].Id);
        Assert.Equal(publishingApp ? 1 : 0, calls.Count(c => c.Kind == AdCallKind.Initialize));
        var loads = rig.Loads();
        // Start-up requests one video of each format, the display requests the next rewarded
        // video, and LoadIntestellarAds the next interstitial: 2 + 1 + 1 = 4, in the order checked
        // at the end.
        Assert.Equal(4, loads.Length);
        Assert.All(loads, l => Assert.Equal(publishingApp ? Array.Empty<string>() : new[] { rig.Ids.TestDeviceId }, l.Request!.TestDevices));
        // The interstitials use the rewarded-video unit.
        Assert.All(loads, l => Assert.Equal(rig.Ids.RewardedVideoUnitId, l.Id));
        Assert.Equal(new AdFormat?[] { AdFormat.RewardedVideo, AdFormat.Interstitial, AdFormat.RewardedVideo, AdFormat.Interstitial }, loads.Select(l => l.Format));
    }

    [Fact]
    public void Display_with_nothing_loaded_shows_nothing_and_loads_with_a_loaded_video_shows_it_and_loads_the_next_at_once()
    {
        rig.Network.HoldEvents = true; // the answers wait until the test delivers them
        // Started is not used here because it delivers the answers, and this test needs the moment
        // when nothing has loaded yet.
        var helper = GoogleAdmobMediationHelper.Instance;
        rig.Engine.Frame(AdRig.Dt);
        helper.DiplayRewardVideo();
        Assert.False(rig.Adverts.IsShowing);
        Assert.Equal(2, rig.Loads().Count(l => l.Format == AdFormat.RewardedVideo));

        rig.Deliver();
        Assert.True(helper.IsRewardedVideoLoaded());
        Assert.True(helper.IsIntestellarLoaded());
        helper.DiplayRewardVideo();
        Assert.True(rig.Adverts.IsShowing);
        // One load from start-up, one from the display that had nothing to show, and one made as
        // the loaded video is shown. The third does not wait for the video to close.
        Assert.Equal(3, rig.Loads().Count(l => l.Format == AdFormat.RewardedVideo));
        Assert.Equal(AdCallKind.Load, rig.Network.Calls[^1].Kind);
    }

    [Fact]
    public void A_full_view_logs_every_event_and_pays_exactly_100_coins_six_tenths_of_a_second_after_the_reward()
    {
        var stats = rig.AddPlayer(coins: 5);
        var helper = Started();
        // Drops the start-up lines, so the exact comparison below covers this view alone.
        rig.Log.Clear();
        helper.DiplayRewardVideo();
        // Delivers the answer for the next video before the click and the end of this one, which
        // fixes the Loaded line in third place.
        rig.Deliver();
        rig.Network.Showing!.ClickThrough();
        rig.WatchToEnd();
        // Read when WatchToEnd returns, not in a reward callback, so the lower bound of 0.6 s
        // below relies on the reward arriving in the last frame watched.
        var rewardedAt = rig.Engine.Clock.TimeAsDouble;

        Assert.Equal(new[]
        {
            "HandleRewardBasedVideoOpened event received",
            "HandleRewardBasedVideoStarted event received",
            "HandleRewardBasedVideoLoaded event received", // the next video, asked for at the display
            "HandleRewardBasedVideoLeftApplication event received",
            "HandleRewardBasedVideoRewarded event received for 10 coins",
            "Video Ad is Completed",
            "HandleRewardBasedVideoClosed event received",
        }, rig.Info());
        Assert.Equal(5, stats.coinscore);
        var paidAt = rig.ClockWhenPaid(stats);
        // The payment falls on the first frame at or after 0.6 s, hence the allowance of one Dt
        // above; 1e-4 covers rounding.
        Assert.InRange(paidAt - rewardedAt, 0.6 - 1e-4, 0.6 + AdRig.Dt + 1e-4);
        Assert.Equal(105, stats.coinscore);
        rig.Frames(60);
        Assert.Equal(105, rig.Engine.Store.GetInt("coinscore"));
    }

    [Fact]
    public void A_failed_load_is_only_logged()
    {
        rig.Network.FailLoads = true;
        var helper = Started();
        Assert.Contains("HandleRewardBasedVideoFailedToLoad event received with message: " + SimulatedAdNetwork.NoFillMessage, rig.Info());
        rig.Frames(30);
        // Still one rewarded request after 30 frames, so a failure starts no retry. The filter
        // leaves out the interstitial that start-up also requested.
        Assert.Single(rig.Loads(), l => l.Format == AdFormat.RewardedVideo);
        Assert.False(helper.IsRewardedVideoLoaded());
    }

    [Fact]
    public void A_helper_placed_in_a_reloaded_scene_destroys_itself_so_a_view_pays_once()
    {
        var helper = Started();
        // The helper made by Instance survives scene loads, while each load of Level brings in
        // another copy. The frame after each load gives that copy the chance to remove itself.
        rig.Engine.Scenes.LoadSceneNow("Level");
        rig.Engine.Frame(AdRig.Dt);
        rig.Engine.Scenes.LoadSceneNow("Level");
        rig.Engine.Frame(AdRig.Dt);
        Assert.Same(helper, rig.Engine.FindComponents<GoogleAdmobMediationHelper>(includeInactive: true).Single());
        Assert.Same(helper, GoogleAdmobMediationHelper.Instance);

        var stats = rig.AddPlayer();
        helper.DiplayRewardVideo();
        rig.WatchToEnd();
        rig.Frames(60);
        Assert.Equal(100, stats.coinscore);
        // A leftover copy listening to the same shared video would write this line, and pay, a
        // second time.
        Assert.Single(rig.Info(), l => l == "Video Ad is Completed");
        // One load from start-up and one from the display; the discarded copies requested nothing.
        Assert.Equal(2, rig.Loads().Count(l => l.Format == AdFormat.RewardedVideo));
    }

    [Fact]
    public void A_video_shown_by_the_ad_manager_is_paid_by_the_helper()
    {
        var helper = Started(publishingApp: true);
        var manager = rig.Engine.CreateObject("ADManager").AddComponent<ADManager>();
        rig.Engine.Frame(AdRig.Dt);
        Assert.Equal(rig.Ids.ApplicationId, manager.AppID);
        Assert.Equal(rig.Ids.RewardedVideoUnitId, manager.VideoID);
        // The helper initialises because it is publishing, and the manager does so at its own
        // start-up, which makes two.
        Assert.Equal(2, rig.Network.Calls.Count(c => c.Kind == AdCallKind.Initialize));

        var stats = rig.AddPlayer();
        manager.RequestRewardBasedVideo();
        // Both hold the same video object. That is why a video shown through the manager still
        // reaches the helper's reward handler.
        Assert.Same(helper.rewardBasedVideo, manager.videoAd);
        rig.Deliver();
        manager.ShowVideoAd();
        rig.WatchToEnd();
        rig.Frames(60);
        Assert.Equal(100, stats.coinscore);
    }

    [Fact]
    public void The_ad_manager_does_nothing_before_its_request_then_loads_plainly_and_shows_only_a_loaded_video()
    {
        rig.Network.HoldEvents = true; // the answers wait until the test delivers them
        var manager = rig.Engine.CreateObject("ADManager").AddComponent<ADManager>();
        rig.Engine.Frame(AdRig.Dt);
        // Before RequestRewardBasedVideo the manager has no video to work on, so loading and
        // showing add nothing to the one initialisation.
        manager.LoadVideoAd();
        manager.ShowVideoAd();
        Assert.Equal(new[] { new AdNetworkCall(AdCallKind.Initialize, rig.Ids.ApplicationId) }, rig.Network.Calls);

        manager.RequestRewardBasedVideo();
        manager.ShowVideoAd(); // not loaded yet: loads again, shows nothing
        Assert.False(rig.Adverts.IsShowing);
        rig.Deliver();
        manager.ShowVideoAd();
        Assert.True(rig.Adverts.IsShowing);
        manager.LoadVideoAd();

        var loads = rig.Loads();
        // The request, the show that found nothing loaded, and the last LoadVideoAd make three.
        // Showing the loaded video adds none, unlike the helper's display.
        Assert.Equal(3, loads.Length);
        Assert.All(loads, l =>
        {
            Assert.Equal(rig.Ids.RewardedVideoUnitId, l.Id);
            Assert.Empty(l.Request!.TestDevices);
        });
    }

    [Fact]
    public void Rewards_raised_from_eight_threads_at_once_each_pay_100()
    {
        var stats = rig.AddPlayer();
        var helper = Started();
        // The simulated type is needed for its Raise methods, which let a test fire events from
        // threads of its own.
        var video = (SimulatedRewardBasedVideo)helper.rewardBasedVideo!;
        const int Threads = 8;
        using var start = new Barrier(Threads);
        var raisers = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread plays a whole view of its own: opened, rewarded, closed. No
            // advertisement is on screen, so only the event handling is exercised.
            video.RaiseOpened();
            video.RaiseReward(new Reward(10, "coins"));
            video.RaiseClosed();
        })).ToArray();
        foreach (var t in raisers) t.Start();
        while (raisers.Any(t => t.IsAlive)) rig.Engine.Frame(AdRig.Dt);
        // The loop above has already seen every thread finish, so this returns at once; the frames
        // after it then let the 0.6 s waits run out.
        foreach (var t in raisers) t.Join();
        rig.Frames(60);

        // The Started line is expected eight times although the threads raise only Opened, Reward
        // and Closed: raising Opened produces both lines.
        foreach (var line in new[] { "HandleRewardBasedVideoOpened event received", "HandleRewardBasedVideoStarted event received", "Video Ad is Completed", "HandleRewardBasedVideoClosed event received" })
            Assert.Equal(Threads, rig.Info().Count(l => l == line));
        // The waits overlap, yet each must add its own 100, giving 800 in all.
        Assert.Equal(Threads * 100, stats.coinscore);
    }
}
