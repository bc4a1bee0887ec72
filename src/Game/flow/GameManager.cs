using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The level's flow outside the character: reloads the level a moment after the character
/// dies, keeps the level's virtual camera, and is the level's client of the placement ad
/// service, paying the coin reward of a finished video through the player's vitals.
/// </summary>
/// <remarks>
/// A manager registers with the placement ad service at start-up and unregisters when it is
/// destroyed (a reload after a death makes a new one), so a result never reaches a manager of
/// a scene that is gone and a reward is never paid twice.
/// </remarks>
public class GameManager : Behaviour, IPlacementAdListener
{
    public const string PlayerCameraName = "Player Camera";

    public SceneObject? respawnPoint;
    public SceneObject? player;
    public float respawnTime = 2.5f;
    internal float respawnTimeStart;
    internal string GooglePlay_ID = "";
    internal string myPlacementId = "AdmobMediation";
    internal bool testMode = false;
    internal bool respawn;

    public static GameManager? instance
    {
        get => Singleton<GameManager>.Value;
        set => Singleton<GameManager>.Value = value;
    }

    internal VirtualCamera? CVC;

    private IPlacementAdService? ads;

    protected override void OnCreate() =>
        GooglePlay_ID = PlatformServices.Of(Engine).Deployment[DeploymentSettings.PlacementGameId];

    protected override void OnStartup()
    {
        CVC = FindObject(PlayerCameraName)?.GetComponent<VirtualCamera>();
        if (CVC == null) Log.Warning($"GameManager on \"{SceneObject.Path}\": the scene has no object \"{PlayerCameraName}\" with a virtual camera");
        if (!instance.IsLive()) instance = this;
        ads = PlatformServices.Of(Engine).PlacementAds;
        ads.AddListener(this);
        ads.Initialize(GooglePlay_ID, testMode);
    }

    protected override void OnFrame() => CheckRespawn();

    public void CheckRespawn()
    {
        if (respawn && Clock.HasReached((double)respawnTimeStart + respawnTime))
            Engine.Scenes.LoadScene(Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>The character has died: the level reloads <see cref="respawnTime"/> seconds of game clock from now.</summary>
    public void Respawn()
    {
        respawnTimeStart = Clock.Time;
        respawn = true;
    }

    public void DisplayInterstitialAD() => Ads.Show();

    public void DisplayVideoAD() => Ads.Show(myPlacementId);

    private IPlacementAdService Ads => ads ??= PlatformServices.Of(Engine).PlacementAds;

    public void OnPlacementReady(string placementId)
    {
    }

    public void OnPlacementError(string message)
    {
    }

    public void OnPlacementStarted(string placementId)
    {
    }

    public void OnPlacementFinished(string placementId, ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Warning("The ad did not finish due to an error.");
                break;
            case ShowResult.Skipped:
                Log.Warning("You Dont Get A Reward");
                break;
            case ShowResult.Finished:
                StartRoutine(HelpCour());
                Log.Warning("You Get A Reward");
                break;
        }
    }

    internal IEnumerator HelpCour()
    {
        yield return Wait.Seconds(0.3f);
        CoinRewards.Pay(Engine, nameof(GameManager));
    }

    protected override void OnDestroy() => ads?.RemoveListener(this);
}
