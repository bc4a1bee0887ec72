using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Ads;

/// <summary>The advertisement controls of the first level, played with the keyboard.</summary>
public sealed class LevelAdTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine engine = new(new EngineOptions
    {
        GameAssemblies = GameAssembly.All,
        DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
        RandomSeed = 1,
    });
    private readonly SimulatedAdNetwork network = new() { LoadDelay = TimeSpan.Zero, VideoLength = TimeSpan.FromSeconds(0.2) };
    private readonly LogCapture log;
    private readonly SimulatedPlacementAdService placements;

    public LevelAdTests()
    {
        log = engine.Log.Capture();
        AdNetworkService.Install(engine, network);
        var services = PlatformServices.Of(engine);
        services.PlacementAds = placements = new SimulatedPlacementAdService(engine, services.Adverts) { ReadyDelay = TimeSpan.Zero, AdvertSeconds = 0.2f };
        Assert.True(GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), "movement"));
        Settle();
    }

    public void Dispose() => engine.Dispose();

    private FullScreenAdvert Adverts => PlatformServices.Of(engine).Adverts;

    private void Settle()
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.True(network.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            engine.Frame(Dt);
        }
    }

    private void Tap(Key key)
    {
        engine.Input.QueueKey(key, true);
        engine.Frame(Dt);
        engine.Input.QueueKey(key, false);
        engine.Frame(Dt);
    }

    /// <summary>
    /// The placement service becomes ready on a worker thread; its callback comes through the
    /// main-thread queue. Frames run only once that callback is queued, so a slow worker cannot
    /// let the game clock run out a wait (the respawn offer's) while the test is still waiting.
    /// </summary>
    private void UntilPlacementReady()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!placements.IsReady(placements.DefaultPlacement) && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (engine.PendingPosts == 0) Thread.Sleep(1);
            else engine.Frame(Dt);
        }
        Assert.True(placements.IsReady(placements.DefaultPlacement));
    }

    private string[] Info() => log.Lines(LogLevel.Information).ToArray();

    [Fact]
    public void The_pause_panel_shows_the_rewarded_ad_and_the_main_menu_button_an_interstitial_over_the_menu()
    {
        Tap(Key.Escape);
        Tap(Key.Down);
        Tap(Key.Enter); // WATCH A VIDEO +100
        Assert.Equal("Rewarded video", Adverts.Current!.Kind);
        for (var i = 0; i < 30 && Adverts.IsShowing; i++) engine.Frame(Dt);
        Settle();
        Assert.Contains("HandleRewardedAdRewarded event received for 10 coins", Info());
        Assert.Contains("HandleRewardedAdClosed event received", Info());

        Tap(Key.Escape); // resume, so the reward's wait runs
        for (var i = 0; i < 40; i++) engine.Frame(Dt);
        Assert.Equal(1f, engine.Clock.TimeScale);

        Tap(Key.Escape);
        for (var i = 0; i < 3; i++) Tap(Key.Down);
        Tap(Key.Enter); // MAIN MENU
        engine.Frame(Dt);
        Assert.Equal("Menu", engine.Scenes.ActiveScene.Name);
        Assert.Equal("Interstitial", Adverts.Current!.Kind);
        Tap(Key.Enter); // its close button
        Assert.False(Adverts.IsShowing);
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void In_the_first_level_the_pause_panel_s_video_pays_100_coins_once_the_game_is_resumed()
    {
        engine.Scenes.LoadSceneNow("Level1");
        Settle();
        var stats = PlayerStats.instance!;
        var before = stats.coinscore;
        Tap(Key.Escape);
        Tap(Key.Down);
        Tap(Key.Enter); // WATCH A VIDEO +100
        Assert.Equal("Rewarded video", Adverts.Current!.Kind);
        for (var i = 0; i < 30 && Adverts.IsShowing; i++) engine.Frame(Dt);
        Settle();
        for (var i = 0; i < 60; i++) engine.Frame(Dt);
        Assert.Equal(before, stats.coinscore); // the game clock stands still while paused

        Tap(Key.Escape);
        for (var i = 0; i < 40; i++) engine.Frame(Dt);
        Assert.Equal(before + 100, stats.coinscore);
        Assert.Equal(before + 100, engine.Store.GetInt("coinscore"));
    }

    [Fact]
    public void The_sponsor_video_is_the_game_manager_s_and_the_respawn_wait_offers_its_interstitial()
    {
        UntilPlacementReady();
        Tap(Key.Escape);
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter); // SPONSOR VIDEO +100: the placement service's video
        Assert.NotNull(Adverts.Current);
        Adverts.Skip();
        Settle();
        Tap(Key.Escape);

        var offer = engine.FindObject("Respawn Offer")!.FindChild("Panel")!;
        Assert.False(offer.ActiveSelf);
        GameManager.instance!.Respawn(); // what a death does
        engine.Frame(Dt);
        Assert.True(offer.ActiveSelf);
        UntilPlacementReady();
        Tap(Key.Enter); // WATCH A SHORT AD
        Assert.NotNull(Adverts.Current);
        Adverts.Skip();
        // The skip is reported on the service's thread: on a busy machine it may take a while to
        // arrive, and the level stays frozen under the advertisement until it does.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; (i < 200 || Adverts.IsShowing) && waited.Elapsed < TimeSpan.FromSeconds(10) && engine.Scenes.ActiveScene.Name == "movement" && GameManager.instance!.respawn; i++)
        {
            engine.Frame(Dt);
            if (engine.PendingPosts == 0) Thread.Sleep(1);
        }

        // The reloaded level keeps the first rewarded ad and helper, and hides its offer again.
        Assert.Single(engine.FindComponents<GoogleAds>(includeInactive: true));
        Assert.Single(engine.FindComponents<GoogleAdmobMediationHelper>(includeInactive: true));
        Assert.False(engine.FindObject("Respawn Offer")!.FindChild("Panel")!.ActiveSelf);
        Assert.Single(network.Calls, c => c.Kind == AdCallKind.Initialize);
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
