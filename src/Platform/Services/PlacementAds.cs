namespace Tinderblade.Platform;

/// <summary>How a shown placement ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>
/// What the placement ad service tells its listeners, always on the main thread between frames,
/// in this order for one show: ready, error, started, finished.
/// </summary>
public interface IPlacementAdListener
{
    /// <summary>A placement has an advertisement loaded and can be shown.</summary>
    void OnPlacementReady(string placementId);

    void OnPlacementError(string message);

    void OnPlacementStarted(string placementId);

    void OnPlacementFinished(string placementId, ShowResult result);
}

/// <summary>
/// The placement ad service: advertisements by placement name, initialised with the game's
/// identifier at the service. Calls are made on the main thread; the service may work on its
/// own threads, but its callbacks reach the listeners on the main thread only, and never a
/// listener that was removed or destroyed before the callback was delivered.
/// </summary>
public interface IPlacementAdService
{
    /// <summary>The placement <see cref="Show()"/> shows.</summary>
    string DefaultPlacement { get; }

    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode);

    void AddListener(IPlacementAdListener listener);

    void RemoveListener(IPlacementAdListener listener);

    /// <summary>Whether the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the default placement.</summary>
    void Show();

    void Show(string placementId);
}
