using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Ads;

/// <summary>The shipped advertising room, played with the keyboard as a player would.</summary>
public sealed class AdRoomTests : IDisposable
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

    public AdRoomTests()
    {
        log = engine.Log.Capture();
        AdNetworkService.Install(engine, network);
        Assert.True(GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), "ads"));
        Settle();
    }

    public void Dispose() => engine.Dispose();

    private FullScreenAdvert Adverts => PlatformServices.Of(engine).Adverts;

    private string Coins => engine.FindObject("HUD")!.FindChild("Coin Count")!.GetComponent<TextLabel>()!.Text;

    private string Status => engine.FindObject("HUD")!.FindChild("Status")!.GetComponent<TextLabel>()!.Text;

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

    private void WatchToEndAndWaitForTheCoins()
    {
        Assert.True(Adverts.IsShowing);
        for (var i = 0; i < 60 && Adverts.IsShowing; i++) engine.Frame(Dt);
        Assert.False(Adverts.IsShowing);
        Settle();
        for (var i = 0; i < 45; i++) engine.Frame(Dt); // 0.4 s or 0.6 s, and the 0.1 s of the vitals
    }

    [Fact]
    public void Every_ad_operation_is_a_button_of_the_panel_and_each_watched_video_pays_100()
    {
        Assert.Equal("Rewarded ad: ready   Shared video: ready   Interstitial: ready", Status);

        Tap(Key.Enter); // the rewarded ad, focused first
        Assert.Equal("Rewarded video", Adverts.Current!.Kind);
        WatchToEndAndWaitForTheCoins();
        Assert.Equal("100", Coins);

        Tap(Key.Down);
        Tap(Key.Enter); // the shared video of the mediation helper
        WatchToEndAndWaitForTheCoins();
        Assert.Equal("200", Coins);

        // A closed advertisement gives the focus back to the panel's first button.
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter); // the interstitial: closed with its button, nothing paid
        Assert.Equal("Interstitial", Adverts.Current!.Kind);
        Tap(Key.Enter);
        Assert.False(Adverts.IsShowing);
        Settle();

        for (var i = 0; i < 3; i++) Tap(Key.Down);
        Tap(Key.Enter); // the ad manager takes the shared video and loads it
        Settle();
        Tap(Key.Down);
        Tap(Key.Enter); // loads it again
        Settle();
        Tap(Key.Down);
        Tap(Key.Enter); // and shows it; the helper pays
        WatchToEndAndWaitForTheCoins();
        Assert.Equal("300", Coins);
        Assert.Equal(300, engine.Store.GetInt("coinscore"));

        var loads = network.Calls.Where(c => c.Kind == AdCallKind.Load).ToArray();
        Assert.Contains(loads, l => l.Format == AdFormat.RewardedVideo && l.Request!.TestDevices.Count == 0); // the manager's plain requests
        Assert.Contains(loads, l => l.Format == AdFormat.RewardedVideo && l.Request!.TestDevices.Count == 1); // the helper's, not publishing
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
