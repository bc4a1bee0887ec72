using System.Collections;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The main menu: shows the high score and the coin balance from the progress store and offers
/// advertisements, paying 100 coins into its own copy of the balance for a watched video.
/// </summary>
/// <remarks>
/// The menu listens to the placement ad service only from the press of its video button to
/// that video's result (or the menu's end), so the ready callback shows the video the player
/// asked for, a watched video pays once, and no advertisement ever appears unasked.
/// </remarks>
public class MenuScript : Behaviour, IPlacementAdListener
{
    internal const string HighScoreKey = "highScore";
    internal const string CoinsKey = "coinscore";

    public TextLabel? HighScoretext;
    public TextLabel? cointext;
    public int highScore;
    public int coinscore;
    internal string GooglePlay_ID = "";
    internal string myPlacementId = "AdmobMediation";
    internal bool testMode = false;

    private IPlacementAdService ads = null!;
    private bool videoAsked;
    private bool videoShown;

    protected override void OnCreate()
    {
        var services = PlatformServices.Of(Engine);
        GooglePlay_ID = services.Deployment[DeploymentSettings.PlacementGameId];
        ads = services.PlacementAds;
    }

    protected override void OnStartup()
    {
        ads.Initialize(GooglePlay_ID, testMode);
        var store = Engine.Store;
        if (store.HasKey(HighScoreKey))
        {
            highScore = store.GetInt(HighScoreKey);
            PlayerCombatController.ShowNumber(HighScoretext, highScore);
        }
        if (store.HasKey(CoinsKey)) coinscore = store.GetInt(CoinsKey);
        PlayerCombatController.ShowNumber(cointext, coinscore);
    }

    public void DisplayInterstitialAD() => ads.Show();

    /// <summary>The watch-a-video button: shows the video now, or as soon as the service reports it ready.</summary>
    public void DisplayVideoAD()
    {
        ads.AddListener(this);
        videoAsked = true;
        if (!videoShown && ads.IsReady(myPlacementId)) ShowAskedVideo();
    }

    private void ShowAskedVideo()
    {
        videoShown = true;
        ads.Show(myPlacementId);
    }

    public void OnPlacementReady(string placementId)
    {
        if (placementId == myPlacementId && videoAsked && !videoShown) ShowAskedVideo();
    }

    public void OnPlacementError(string message)
    {
    }

    public void OnPlacementStarted(string placementId)
    {
    }

    public void OnPlacementFinished(string placementId, ShowResult result)
    {
        ads.RemoveListener(this);
        videoAsked = false;
        videoShown = false;
        switch (result)
        {
            case ShowResult.Failed:
                Log.Warning("The ad did not finish due to an error.");
                break;
            case ShowResult.Finished:
                Log.Warning("You Get A Reward");
                StartRoutine(HelpCour());
                break;
        }
    }

    public IEnumerator HelpCour()
    {
        yield return Wait.Seconds(0.5f);
        coinscore += 100;
        PlayerCombatController.ShowNumber(cointext, coinscore);
        Engine.Store.SetInt(CoinsKey, coinscore);
    }

    protected override void OnDestroy() => ads?.RemoveListener(this);
}
