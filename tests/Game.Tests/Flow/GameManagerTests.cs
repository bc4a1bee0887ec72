/*
 * Plays a small two-scene game through FlowRig and checks how GameManager reloads the level after
 * a death and how a finished advert becomes coins. The constructor loads "Cave" and runs one
 * frame; tests then act on the current manager and step the clock by whole frames. Reward tests
 * call AddVitals first, which stores 250 coins and starts a PlayerStats to receive the payment.
 * From then on they step with the local FramesUntil and Frames, because only these note balance
 * changes; frames run directly on the rig leave the list untouched.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

public sealed class GameManagerTests : IDisposable
{
    private readonly FlowRig rig = new();

    public GameManagerTests()
    {
        // The second entry only gives the build list a scene ahead of the level, so "Cave" does
        // not sit at index 0.
        rig.Scenes.Add("Intro", (_, _) => { }).Add("Cave", FlowRig.Level);
        // The level sits at build index 1: the reload goes by name, whatever the index.
        rig.Engine.Scenes.SetBuildList(new[] { "Intro", "Cave" });
        rig.Engine.Scenes.LoadSceneNow("Cave");
        // The set-up's own load has already been noted. Clearing the list lets the tests read
        // entry 0 as the first reload and an empty list as no reload.
        rig.SceneLoadTimes.Clear();
        rig.Frames(1);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read from the static at each use, so after a reload it yields the new scene's manager. A
    /// test that needs the old one must keep it in a local beforehand.
    /// </summary>
    private static GameManager Manager => GameManager.instance!;

    /// <summary>
    /// One entry per frame that ends with a different balance, so two payments in the same frame
    /// would count as one change.
    /// </summary>
    private readonly List<(float Time, int Coins)> changes = new();
    private PlayerStats? watched;
    private int lastCoins;

    /// <summary>The character's vitals with a stored balance of 250.</summary>
    private (PlayerStats Stats, List<(float Time, int Coins)> Changes) AddVitals()
    {
        // The balance must be stored before the component starts, since its first frame reads it.
        rig.Engine.Store.SetInt("coinscore", 250);
        watched = rig.Engine.CreateObject("Player").AddComponent<PlayerStats>();
        rig.Frames(1); // its start-up reads the balance
        Assert.Equal(250, watched.coinscore);
        // Starting from 250 keeps the start-up read itself from being noted as a change.
        lastCoins = 250;
        return (watched, changes);
    }

    /// <summary>Frames until the condition holds, noting the game clock at the end of each frame in which the balance changed.</summary>
    private void FramesUntil(Func<bool> condition, string what) => rig.FramesUntil(() =>
    {
        // The balance is compared before the condition is asked, so a condition on changes.Count
        // already sees a payment made in the same frame.
        if (watched != null && watched.coinscore != lastCoins)
        {
            lastCoins = watched.coinscore;
            changes.Add((rig.Engine.Clock.Time, lastCoins));
        }
        return condition();
    }, what);

    /// <summary>
    /// Counts down inside the condition, which turns true on call n + 1: for n = 2 it gives false,
    /// false, true. Going through FramesUntil means a late second payment still lands in the list.
    /// </summary>
    private void Frames(int n) => FramesUntil(() => --n < 0, "frames");

    [Theory]
    [InlineData(2.5f)]
    [InlineData(1f)]
    public void A_death_reloads_the_level_by_name_at_the_first_frame_at_or_after_the_delay(float respawnTime)
    {
        rig.Frames(7);
        var first = Manager;
        first.respawnTime = respawnTime;
        first.Respawn();
        var diedAt = first.respawnTimeStart;
        Assert.Equal(rig.Engine.Clock.Time, diedAt);

        rig.FramesUntil(() => rig.SceneLoadTimes.Count > 0, "the reload");

        Assert.Equal("Cave", rig.Engine.Scenes.ActiveScene.Name);
        var reloadedAt = rig.SceneLoadTimes[0];
        // The window is one frame wide, moved down by 0.0001 s for float rounding. A reload before
        // the delay has run out, or a whole frame late, falls outside it.
        Assert.InRange(reloadedAt, diedAt + respawnTime - 1e-4f, diedAt + respawnTime + FlowRig.Dt - 1e-4f);
        Assert.False(first.IsLive());
        // The reload leaves the old manager dead; the new one needs a frame to take over the
        // static instance.
        rig.Frames(1);
        Assert.NotSame(first, Manager);
        Assert.False(Manager.respawn);
    }

    /// <summary>
    /// A frame is 0.02 s. The 50 frames before the pause and 75 after it make 125, or 2.5 s of game
    /// time, while the 500 paused frames between them add nothing.
    /// </summary>
    [Fact]
    public void A_death_during_a_pause_reloads_only_once_the_game_has_run_on_for_the_delay()
    {
        rig.Frames(5);
        Manager.Respawn();
        rig.Frames(50); // one second of the delay
        rig.Engine.Clock.TimeScale = 0f;
        rig.Frames(500);
        Assert.Empty(rig.SceneLoadTimes);

        rig.Engine.Clock.TimeScale = 1f;
        // 124 running frames come to 2.48 s, one frame short of the delay.
        rig.Frames(74);
        Assert.Empty(rig.SceneLoadTimes);
        rig.Frames(1);
        Assert.Single(rig.SceneLoadTimes);
    }

    /// <summary>
    /// The second death comes 100 frames after the first. At the empty check 224 frames have passed
    /// since the first death, well beyond 125, so only a restarted delay explains the missing
    /// reload.
    /// </summary>
    [Fact]
    public void A_later_death_while_pending_restarts_the_delay()
    {
        Manager.Respawn();
        rig.Frames(100);
        Manager.Respawn();
        rig.Frames(124);
        Assert.Empty(rig.SceneLoadTimes);
        rig.Frames(1);
        Assert.Single(rig.SceneLoadTimes);
    }

    [Fact]
    public void A_finished_video_logs_the_reward_then_pays_through_the_vitals_three_tenths_of_a_second_later()
    {
        var (stats, changes) = AddVitals();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");

        Manager.DisplayVideoAD();
        Assert.True(rig.Adverts.IsShowing);
        var rewardedAt = float.NaN;
        FramesUntil(() =>
        {
            // The warning count stays at 1 in later frames, so the NaN test is what holds the time
            // of the first frame that saw it.
            if (float.IsNaN(rewardedAt) && rig.Warnings("You Get A Reward") == 1) rewardedAt = rig.Engine.Clock.Time;
            return changes.Count > 0;
        }, "the reward");

        // 0.3 s here, 0.1 s in the vitals' own routine.
        Assert.Equal(0.4f, changes[0].Time - rewardedAt, 3);
        Assert.Equal(350, changes[0].Coins);
        Assert.Equal(350, rig.Engine.Store.GetInt("coinscore"));
        // Two more seconds, far beyond the 0.4 s a payment takes, so a second one would show up as
        // another change.
        Frames(100);
        Assert.Single(changes);
        Assert.Equal(1, rig.Warnings("You Get A Reward"));
    }

    /// <summary>
    /// The interstitial goes out on the default placement, whose advert is of the kind "Video", and
    /// its completion changes the balance as well.
    /// </summary>
    [Fact]
    public void The_default_placement_shown_by_the_interstitial_button_pays_the_same_reward()
    {
        var (stats, changes) = AddVitals();
        rig.FramesUntil(() => rig.Ads.IsReady(rig.Ads.DefaultPlacement), "the service is ready");
        Manager.DisplayInterstitialAD();
        Assert.Equal("Video", rig.Adverts.Current!.Kind);
        FramesUntil(() => changes.Count > 0, "the reward");
    }

    public static TheoryData<string, string> Endings => new()
    {
        { "skip", "You Dont Get A Reward" },
        { "fail", "The ad did not finish due to an error." },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_skipped_or_failed_video_logs_its_warning_and_pays_nothing(string ending, string warning)
    {
        var (stats, changes) = AddVitals();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        // Must be set before the show is requested, because the failing case has no other step
        // that ends the video.
        rig.Ads.FailShows = ending == "fail";

        Manager.DisplayVideoAD();
        if (ending == "skip")
        {
            rig.Frames(1);
            rig.Adverts.Skip();
        }
        FramesUntil(() => rig.Warnings(warning) == 1, warning);
        // 1.2 s is three times the 0.4 s a reward needs to reach the balance, so an unwanted
        // payment would have arrived by now.
        Frames(60);

        Assert.Empty(changes);
        Assert.Equal(250, stats.coinscore);
        Assert.Equal(0, rig.Warnings("You Get A Reward"));
        // The ending's own warning is the only one logged during the whole test.
        Assert.Single(rig.Log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The service reports readiness without anyone having pressed a button. A manager that showed
    /// its advert from that callback would be caught within these 30 frames.
    /// </summary>
    [Fact]
    public void The_ready_callback_of_the_video_placement_shows_nothing()
    {
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        rig.Frames(30);
        Assert.False(rig.Adverts.IsShowing);
    }

    [Fact]
    public void After_a_reload_results_reach_only_the_new_manager_and_pay_once()
    {
        rig.Frames(1);
        var old = Manager;
        Manager.Respawn();
        rig.FramesUntil(() => rig.SceneLoadTimes.Count > 0, "the reload");
        rig.Frames(1);
        Assert.NotSame(old, Manager);
        // The old manager has to drop out as a listener when its scene goes. If it stayed, the
        // count would be 2 and one video could be rewarded twice.
        Assert.Equal(1, rig.Ads.ListenerCount);

        var (stats, changes) = AddVitals();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        Manager.DisplayVideoAD();
        FramesUntil(() => changes.Count > 0, "the reward");
        Frames(60);
        Assert.Single(changes);
        Assert.Equal(350, stats.coinscore);
        Assert.Equal(1, rig.Warnings("You Get A Reward"));
    }

    [Fact]
    public void A_reward_without_live_vitals_grants_nothing_and_says_so_once()
    {
        var (stats, _) = AddVitals();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        Manager.DisplayVideoAD();
        rig.Frames(1);
        // Only the vitals are destroyed; the manager lives on and still receives the result, so
        // the reward is logged but has nowhere to go.
        stats.SceneObject.Destroy(); // the character died while the video played

        rig.FramesUntil(() => rig.Warnings("You Get A Reward") == 1, "the finished video");
        rig.Frames(30);
        Assert.Single(rig.Log.Lines(LogLevel.Information), l => l.Contains("nothing is granted"));
    }

    [Fact]
    public void The_manager_keeps_the_player_camera_and_is_the_instance()
    {
        rig.Frames(1);
        // The level data is searched by the camera's name, and the manager must hold that very
        // component, not just an equal one.
        Assert.Same(rig.Engine.FindObject(GameManager.PlayerCameraName)!.GetComponent<VirtualCamera>(), Manager.CVC);
        Assert.Equal(PlatformServices.Of(rig.Engine).Deployment[DeploymentSettings.PlacementGameId], Manager.GooglePlay_ID);
        Assert.Equal(Manager.GooglePlay_ID, rig.Ads.GameId);
        Assert.False(Manager.testMode);
    }
}
