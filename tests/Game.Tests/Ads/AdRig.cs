using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Ads;

/// <summary>
/// A headless engine with the shipped deployment settings and a simulated ad network whose
/// loads complete at once and whose videos run a tenth of a second, shown through the same
/// full-screen test advertisement as in the window.
/// </summary>
public sealed class AdRig : IDisposable
{
    public const float Dt = 0.02f;
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public AdRig(ISceneSource? scenes = null)
    {
        Engine = new Engine(new EngineOptions
        {
            GameAssemblies = GameAssembly.All,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
            Log = new DebugLog(),
            Scenes = scenes,
        });
        Log = Engine.Log.Capture();
        PlatformServices.Of(Engine).Deployment = DeploymentSettings.Load(
            Path.Combine(AppContext.BaseDirectory, "content", DeploymentSettings.FileName), "content/" + DeploymentSettings.FileName);
        Ids = AdIdentifiers.Of(Engine);
        Network = new SimulatedAdNetwork { LoadDelay = TimeSpan.Zero, VideoLength = TimeSpan.FromSeconds(0.1) };
        AdNetworkService.Install(Engine, Network);
    }

    public Engine Engine { get; }

    public LogCapture Log { get; }

    public SimulatedAdNetwork Network { get; }

    public AdIdentifiers Ids { get; }

    public FullScreenAdvert Adverts => PlatformServices.Of(Engine).Adverts;

    public void Dispose() => Engine.Dispose();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>Lets the network raise what it owes (held or not), then runs the frame that handles it.</summary>
    public void Deliver()
    {
        Network.HoldEvents = false;
        Assert.True(Network.WaitUntilIdle(Patience), "the ad network's events did not arrive in time");
        Engine.Frame(Dt);
    }

    /// <summary>Plays the shown video to its end on the test advertisement, then delivers its events.</summary>
    public void WatchToEnd()
    {
        Assert.True(Adverts.IsShowing);
        for (var i = 0; i < 100 && Adverts.IsShowing; i++) Engine.Frame(Dt);
        Assert.False(Adverts.IsShowing);
        Deliver();
    }

    /// <summary>The player's vitals, started, with <paramref name="coins"/> on the balance.</summary>
    public PlayerStats AddPlayer(int coins = 0)
    {
        Engine.Store.SetInt("coinscore", coins);
        var stats = Engine.CreateObject("Player").AddComponent<PlayerStats>();
        Engine.Frame(Dt);
        return stats;
    }

    public string[] Info() => Log.Lines(LogLevel.Information).ToArray();

    public AdNetworkCall[] Loads() => Network.Calls.Where(c => c.Kind == AdCallKind.Load).ToArray();

    /// <summary>Runs frames until the balance changes (at most <paramref name="limit"/>) and gives the game clock then.</summary>
    public float ClockWhenPaid(PlayerStats stats, int limit = 100)
    {
        var before = stats.coinscore;
        for (var i = 0; i < limit; i++)
        {
            Engine.Frame(Dt);
            if (stats.coinscore != before) return Engine.Clock.Time;
        }
        return float.NaN;
    }
}
