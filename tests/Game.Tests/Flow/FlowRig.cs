using System.Diagnostics;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

/// <summary>
/// An engine with the shipped deployment settings, the simulated placement ad service (ready
/// at once, advertisements of 0.1 s) and scenes built in code. Frames are 0.02 s of real time.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    public const float Dt = 0.02f;

    public Engine Engine { get; }
    public LogCapture Log { get; }
    public CodeSceneSource Scenes { get; } = new();
    public SimulatedPlacementAdService Ads { get; }
    public List<float> SceneLoadTimes { get; } = new();

    public FlowRig()
    {
        var log = new DebugLog();
        Log = log.Capture();
        Engine = new Engine(new EngineOptions
        {
            GameAssemblies = GameAssembly.All,
            DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
            Log = log,
            RandomSeed = 1,
            Scenes = Scenes,
        });
        var services = PlatformServices.Of(Engine);
        services.Deployment = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", DeploymentSettings.FileName), "content/deployment.yaml");
        Ads = new SimulatedPlacementAdService(Engine, services.Adverts) { ReadyDelay = TimeSpan.Zero, AdvertSeconds = 0.1f };
        services.PlacementAds = Ads;
        Engine.Scenes.SceneLoaded += _ => SceneLoadTimes.Add(Engine.Clock.Time);
    }

    public FullScreenAdvert Adverts => PlatformServices.Of(Engine).Adverts;

    /// <summary>A level with a game manager and the "Player Camera" it looks up.</summary>
    public static void Level(Engine e, List<SceneObject> roots)
    {
        var camera = new SceneObject(GameManager.PlayerCameraName);
        camera.AddComponent<VirtualCamera>();
        roots.Add(camera);
        var manager = new SceneObject("GameManager");
        manager.AddComponent<GameManager>();
        roots.Add(manager);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until the condition holds; the ad service's threads answer within moments.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"never happened: {what}");
            Engine.Frame(Dt);
            if (Engine.PendingPosts == 0) Thread.Sleep(1);
        }
    }

    public int Warnings(string line) => Log.Lines(LogLevel.Warning).Count(l => l == line);

    public void Dispose() => Engine.Dispose();
}

