namespace Tinderblade.Platform;

/// <summary>
/// The services of the platform that behaviours reach, one set per engine: the placement ad
/// service, the web browser, the full-screen advertisement presenter and the deployment
/// settings of the build. The desktop's own implementations are made on first use; a test
/// may put its own in first.
/// </summary>
public sealed class PlatformServices : EngineSystem, IDisposable
{
    private IPlacementAdService? placementAds;
    private IWebBrowser? browser;
    private FullScreenAdvert? adverts;
    private DeploymentSettings? deployment;

    public static PlatformServices Of(Engine engine) => engine.System<PlatformServices>();

    public IPlacementAdService PlacementAds
    {
        get => placementAds ??= new SimulatedPlacementAdService(Engine, Adverts);
        set => placementAds = value;
    }

    public IWebBrowser Browser
    {
        get => browser ??= new SystemWebBrowser(Engine.Log);
        set => browser = value;
    }

    /// <summary>Shows test advertisements over the game, for every simulated ad service.</summary>
    public FullScreenAdvert Adverts => adverts ??= new FullScreenAdvert(Engine);

    /// <summary>content/deployment.yaml, read when the content was installed.</summary>
    public DeploymentSettings Deployment
    {
        get => deployment ?? throw new InvalidOperationException($"the deployment settings ({DeploymentSettings.FileName}) are not loaded");
        set => deployment = value;
    }

    public bool HasDeployment => deployment != null;

    public void Dispose()
    {
        (placementAds as IDisposable)?.Dispose();
    }
}
