/*
 * Opens a scene holding a MenuScript with two labels and checks what it shows and when its
 * rewarded video pays. A test first sets the store, the level's coins or the service's delay, then
 * calls Open, which builds the scene and runs the menu's first frame. Presses are direct calls to
 * DisplayVideoAD, after which frames run until a label, a balance or the listener count shows the
 * outcome. The menu listens to the advert service only from a press to its result, so a listener
 * count of 0 also tells that a result has arrived.
 */
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

public sealed class MenuScriptTests : IDisposable
{
    private readonly FlowRig rig = new();
    /// <summary>
    /// Copied into the menu while the scene is being built, so a test must set it before Open.
    /// </summary>
    private int levelCoins;

    public MenuScriptTests() => rig.Scenes.Add("Menu", MenuScene).Add("Other", (_, _) => { });

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Builds the labels before the menu because the script's fields are pointed at them as it is
    /// added. "---" marks a high score label that nobody has written to.
    /// </summary>
    private void MenuScene(Engine e, List<SceneObject> roots)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var high = new SceneObject("High");
        high.SetParent(canvas);
        var highText = high.AddComponent<TextLabel>(l => l.Text = "---");
        var coins = new SceneObject("Coins");
        coins.SetParent(canvas);
        var coinText = coins.AddComponent<TextLabel>();
        var menu = new SceneObject("Menu");
        menu.AddComponent<MenuScript>(m =>
        {
            m.HighScoretext = highText;
            m.cointext = coinText;
            m.coinscore = levelCoins;
        });
        roots.Add(canvas);
        roots.Add(menu);
    }

    /// <summary>
    /// The load only builds the objects; the frame after it lets the menu start, read the store and
    /// fill its labels.
    /// </summary>
    private MenuScript Open()
    {
        rig.Engine.Scenes.LoadSceneNow("Menu");
        rig.Frames(1);
        return rig.Engine.FindObject("Menu")!.GetComponent<MenuScript>()!;
    }

    private string CoinText(MenuScript m) => m.cointext!.Text;

    /// <summary>
    /// Without a stored balance the 7 from the level data is shown, and without a stored high score
    /// the label keeps its "---". Opening the menu has also initialised the adverts, outside test
    /// mode.
    /// </summary>
    [Fact]
    public void With_an_empty_store_the_labels_show_the_level_datas_values()
    {
        levelCoins = 7;
        var menu = Open();
        Assert.Equal("7", CoinText(menu));
        Assert.Equal("---", menu.HighScoretext!.Text);
        Assert.True(rig.Ads.IsInitialized);
        Assert.False(rig.Ads.TestMode);
    }

    [Fact]
    public void A_watched_video_logs_the_reward_and_pays_100_half_a_second_later_once_per_press()
    {
        rig.Engine.Store.SetInt("highScore", 900);
        rig.Engine.Store.SetInt("coinscore", 250);
        var menu = Open();
        Assert.Equal("250", CoinText(menu));
        Assert.Equal("900", menu.HighScoretext!.Text);

        menu.DisplayVideoAD();
        var rewardAt = float.NaN;
        var paidAt = float.NaN;
        // Both times are taken once, at the first frame that meets their test. The payment is seen
        // through the label, so the text is checked along with the balance.
        rig.FramesUntil(() =>
        {
            if (float.IsNaN(rewardAt) && rig.Warnings("You Get A Reward") == 1) rewardAt = rig.Engine.Clock.Time;
            if (float.IsNaN(paidAt) && CoinText(menu) != "250") paidAt = rig.Engine.Clock.Time;
            return !float.IsNaN(paidAt);
        }, "the reward");

        Assert.Equal(0.5f, paidAt - rewardAt, 3);
        Assert.Equal("350", CoinText(menu));
        Assert.Equal(350, rig.Engine.Store.GetInt("coinscore"));

        // The placement becomes ready again: nothing shows, nothing more is paid.
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "ready again");
        rig.Frames(60);
        Assert.False(rig.Adverts.IsShowing);
        Assert.Equal(350, menu.coinscore);
        // The menu stopped listening once its result came, so the placement's new readiness cannot
        // reach it.
        Assert.Equal(0, rig.Ads.ListenerCount);

        // A second press adds exactly one more hundred, 350 to 450, and the 60 frames afterwards
        // give a double payment time to show.
        menu.DisplayVideoAD();
        rig.FramesUntil(() => menu.coinscore == 450, "the second reward");
        rig.Frames(60);
        Assert.Equal(450, menu.coinscore);
    }

    /// <summary>
    /// The store is empty and levelCoins is 0, so the balance has to stay at 0 while the ready
    /// service waits through 1.2 s without a press.
    /// </summary>
    [Fact]
    public void No_advertisement_appears_and_nothing_is_paid_without_a_press()
    {
        var menu = Open();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        rig.Frames(60);
        Assert.False(rig.Adverts.IsShowing);
        Assert.Equal(0, menu.coinscore);
    }

    [Fact]
    public void A_press_before_the_service_is_ready_shows_the_video_when_it_becomes_ready()
    {
        // Set before Open, because opening the menu is what initialises the service.
        rig.Ads.ReadyDelay = TimeSpan.FromSeconds(2);
        var menu = Open();
        menu.DisplayVideoAD();
        Assert.False(rig.Adverts.IsShowing);
        rig.FramesUntil(() => rig.Adverts.IsShowing, "the video");
        Assert.Equal("Rewarded video", rig.Adverts.Current!.Kind);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skipped_video_changes_nothing_and_logs_nothing_a_failed_one_logs_its_warning(bool fail)
    {
        rig.Engine.Store.SetInt("coinscore", 250);
        var menu = Open();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        // The service must be ready before the failure is switched on, so that it is the show that
        // fails and not the preparation.
        rig.Ads.FailShows = fail;
        menu.DisplayVideoAD();
        if (!fail)
        {
            rig.Frames(1);
            rig.Adverts.Skip();
        }
        // A skip logs nothing, so the dropped listener is the one sign of a result that both cases
        // share.
        rig.FramesUntil(() => rig.Ads.ListenerCount == 0, "the result");
        // 1.2 s outlasts the half second after which a reward would be paid.
        rig.Frames(60);

        Assert.Equal(fail ? new[] { "The ad did not finish due to an error." } : Array.Empty<string>(), rig.Log.Lines(LogLevel.Warning));
        Assert.Equal("250", CoinText(menu));
        Assert.Equal(250, rig.Engine.Store.GetInt("coinscore"));
    }

    [Fact]
    public void A_menu_left_while_its_video_plays_is_no_longer_a_listener()
    {
        var menu = Open();
        rig.FramesUntil(() => rig.Ads.IsReady("AdmobMediation"), "the service is ready");
        menu.DisplayVideoAD();
        Assert.Equal(1, rig.Ads.ListenerCount);
        // The scene change takes effect during the next frame, with the video still running.
        // Leaving the menu must remove its listener even though no result has come.
        rig.Engine.Scenes.LoadScene("Other");
        rig.Frames(1);
        Assert.Equal(0, rig.Ads.ListenerCount);
    }
}
