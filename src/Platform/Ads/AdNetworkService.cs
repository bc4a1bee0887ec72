namespace Tinderblade.Platform;

/// <summary>
/// Holds the engine's ad network. The host installs one before the first scene (the window
/// installs a simulated network with its debug settings); an engine that has none when a
/// behaviour first asks gets a simulated network with its defaults. A simulated network shows
/// its ads as the full-screen test advertisement over the game.
/// </summary>
public sealed class AdNetworkService : EngineSystem, IDisposable
{
    private AdNetworkService(IAdNetwork network) => Network = network;

    public IAdNetwork Network { get; }

    /// <summary>The ad network of <paramref name="engine"/>.</summary>
    public static IAdNetwork Of(Engine engine) =>
        (engine.GetSystem<AdNetworkService>() ?? Install(engine, new SimulatedAdNetwork())).Network;

    /// <summary>Makes <paramref name="network"/> the engine's ad network; a simulated one without a presenter shows on the test advertisement.</summary>
    public static AdNetworkService Install(Engine engine, IAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        if (engine.GetSystem<AdNetworkService>() != null) throw new InvalidOperationException("the engine already has an ad network");
        if (network is SimulatedAdNetwork simulated) simulated.Presenter ??= OnTestAdvertisement(engine);
        return engine.AddSystem(new AdNetworkService(network));
    }

    public override void BeforeFrame()
    {
        // A subscriber that threw on the network's thread is reported here, on the main thread.
        if (Network is SimulatedAdNetwork simulated)
            while (simulated.TakeFault() is { } fault) Engine.Log.Error($"An ad network event handler failed: {fault}");
    }

    public void Dispose() => (Network as IDisposable)?.Dispose();

    /// <summary>
    /// Shows an ad on the full-screen test advertisement: a rewarded video counts down to its
    /// reward and can be closed early (no reward); an interstitial has a close button. Runs on
    /// the main thread, where the behaviours ask to show.
    /// </summary>
    private static Func<AdPresentation, bool> OnTestAdvertisement(Engine engine) => presentation =>
    {
        var adverts = PlatformServices.Of(engine).Adverts;
        var rewarded = presentation.IsRewarded;
        var request = new AdvertRequest
        {
            Kind = rewarded ? "Rewarded video" : "Interstitial",
            Detail = "Ad unit " + presentation.UnitId,
            Seconds = (float)presentation.Length.TotalSeconds,
            SkipLabel = "Close",
            CountdownLabel = rewarded ? "Reward in" : "Ends in",
            Completed = outcome =>
            {
                if (outcome == AdvertOutcome.Watched) presentation.WatchedToEnd();
                presentation.Close();
            },
        };
        if (!adverts.Present(request)) return false;
        // Closed from elsewhere (a test, the network): take the card down too.
        presentation.Closed += _ => engine.Post(() =>
        {
            if (ReferenceEquals(adverts.Current, request)) adverts.Skip();
        });
        return true;
    };
}
