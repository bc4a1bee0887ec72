namespace Tinderblade.Platform;

/// <summary>
/// Holds the engine's ad network. The host sets one up before the first scene (the window puts
/// in a simulated network with its debug settings); an engine that has none when a behaviour
/// first asks gets a simulated network with its defaults.
/// </summary>
public sealed class AdNetworkService(IAdNetwork network) : EngineSystem, IDisposable
{
    public IAdNetwork Network { get; } = network ?? throw new ArgumentNullException(nameof(network));

    /// <summary>The ad network of <paramref name="engine"/>.</summary>
    public static IAdNetwork Of(Engine engine) =>
        (engine.GetSystem<AdNetworkService>() ?? engine.AddSystem(new AdNetworkService(new SimulatedAdNetwork()))).Network;

    public override void BeforeFrame()
    {
        // A subscriber that threw on the network's thread is reported here, on the main thread.
        if (Network is SimulatedAdNetwork simulated)
            while (simulated.TakeFault() is { } fault) Engine.Log.Error($"An ad network event handler failed: {fault}");
    }

    public void Dispose() => (Network as IDisposable)?.Dispose();
}
