/*
 * Steps a fully loaded engine through the "combat" scene and reads the outcome from its
 * components. The constructor starts the log capture, builds the engine on a new data folder and
 * loads the scene at once; xunit makes a new instance per test, so no progress leaks between them.
 * Tests queue key changes, which take effect as Run, Tap or RunUntil steps frames, then assert on
 * objects looked up by name. Click is the exception: it presses a pause menu button directly.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

/// <summary>
/// The shipped character in the combat practice level, played through the keys of the input
/// bindings: the swing's animation events, the shield button's release, the HUD and a checkpoint.
/// </summary>
public sealed class CombatLevelTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly Engine engine;
    private readonly LogCapture log;

    public CombatLevelTests()
    {
        var debugLog = new DebugLog();
        // Capturing starts before the engine is built, so errors logged while content and scene
        // load also fail the empty-log assertions.
        log = debugLog.Capture();
        engine = GameEngines.WithContent(debugLog, dataDirectory: CombatRig.NewDataDirectory());
        engine.Scenes.LoadSceneNow("combat");
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Looked up on every access instead of cached, so a scene load cannot leave a test holding the
    /// old character.
    /// </summary>
    private SceneObject Player => engine.FindObject("Player")!;
    private PlayerCombatController PCC => Player.GetComponent<PlayerCombatController>()!;

    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) engine.Frame(Dt);
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up. Other keys already held stay
    /// held meanwhile.
    /// </summary>
    private void Tap(Key key)
    {
        engine.Input.QueueKey(key, true);
        Run(1);
        engine.Input.QueueKey(key, false);
        Run(1);
    }

    /// <summary>
    /// Steps before it checks, so a condition that already holds still costs a frame and the result
    /// is at least 1. The default of 600 frames is ten seconds of game time; running out fails the
    /// test with the given description.
    /// </summary>
    private int RunUntil(Func<bool> condition, string what, int maxFrames = 600)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not happen within {maxFrames} frames");
    }

    [Fact]
    public void The_attack_key_swings_spends_mana_hits_the_post_and_the_swing_ends_by_itself()
    {
        var post = engine.FindObject("Practice Post")!.GetComponent<PracticeTarget>()!;
        var manaBar = engine.FindObject("HUD")!.FindChild("Mana/Fill")!.GetComponent<Image>()!;
        Run(5);
        engine.Input.QueueKey(Key.D, true);
        RunUntil(() => Player.Transform.Position.X > 7.8f, "walking up to the post");
        engine.Input.QueueKey(Key.D, false);
        Run(10);

        Tap(Key.J);
        Assert.True(PCC.isAttacking);
        RunUntil(() => post.hits > 0, "the sword reaching the post", 60);
        Assert.Equal(10, post.lastDamage);
        Assert.True(post.ones.Enabled);
        RunUntil(() => !PCC.isAttacking, "the end of the swing", 60);
        Assert.InRange(PCC.currentMana, 44f, 45f); // one swing's 6, a little refilled
        // The bar shows mana as a share of 50: 44 / 50 = 0.88 and 45 / 50 = 0.9, the same range as
        // the assertion on the mana itself.
        Assert.InRange(manaBar.FillAmount, 0.88f, 0.9f);
        // Checked only after the swing has ended, so a swing that struck again on a later frame
        // would fail here.
        Assert.Equal(1, post.hits);

        Tap(Key.J);
        RunUntil(() => post.hits == 2, "the second swing", 60);
        Assert.False(Player.GetComponent<Animator>()!.GetBool("firstAttack"));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Holding_the_shield_key_raises_the_shield_and_letting_go_lowers_it()
    {
        Run(5);
        engine.Input.QueueKey(Key.I, true);
        Run(3);
        Assert.True(PCC.BlockIdle);
        // Half a second with no new key event: the shield must stay up on the held key alone, not
        // on a repeated press.
        Run(30);
        Assert.True(PCC.BlockIdle);
        engine.Input.QueueKey(Key.I, false);
        Run(1);
        Assert.False(PCC.BlockIdle);
        Assert.False(Player.GetComponent<Animator>()!.GetBool("BlockIdle"));
    }

    [Fact]
    public void A_checkpoint_touch_stores_the_position_and_the_HUD_shows_the_vitals()
    {
        var hud = engine.FindObject("HUD")!;
        Run(2);
        Assert.Equal("100", hud.FindChild("Health/Max")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("0", hud.FindChild("Coins/Count")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(100f, hud.FindChild("Health")!.GetComponent<Slider>()!.Value);

        // Over the post and on to the brazier at x = 15.
        engine.Input.QueueKey(Key.D, true);
        RunUntil(() => Player.Transform.Position.X > 7f, "running to the post");
        // D is still held during the tap, so the jump carries the character forward over the post.
        Tap(Key.Space);
        // The data folder started empty, so the key's mere presence proves that the checkpoint
        // wrote it.
        RunUntil(() => engine.Store.HasKey("PlayerX"), "the checkpoint touch");
        engine.Input.QueueKey(Key.D, false);
        // The character comes from the left and touches the checkpoint before reaching its centre,
        // hence a range that ends at 15.
        Assert.InRange(engine.Store.GetFloat("PlayerX"), 13.5f, 15f);
        Assert.Equal(engine.Scenes.BuildIndexOf("combat"), RunRecord.Load().checkpointLevel);
    }

    /// <summary>
    /// The path is relative to the Pause Menu object. The button is called directly, without a
    /// pointer position, so this does not show that it can be reached on screen.
    /// </summary>
    private void Click(string path)
    {
        var button = engine.FindObject("Pause Menu")!.FindChild(path)!.GetComponent<Button>()!;
        var data = new PointerEventData();
        Assert.True(button.Press(1, data));
        button.Release(1, data, click: true);
    }

    [Fact]
    public void The_pause_panels_upgrades_grey_below_their_price_and_delete_all_asks_first()
    {
        // One coin short of the price of 200. It is stored before the reload so that the new
        // scene's stats start from it.
        engine.Store.SetInt("coinscore", 199);
        engine.Scenes.LoadScene("combat");
        Run(3);
        // Taken after the frames that carry out the load, so it belongs to the new scene's
        // character.
        var stats = PlayerStats.instance!;
        Tap(Key.Escape);
        Assert.True(PauseMenu.GameIsPaused);
        var sword = engine.FindObject("Pause Menu")!.FindChild("Panel/Box/Sword Upgrade")!;
        Assert.Equal("200", sword.FindChild("Price")!.GetComponent<TextLabel>()!.Text);
        var face = sword.GetComponent<Image>()!;
        Assert.NotEqual(Color.White, face.Color);

        // 199 + 1 = 200 meets the price exactly, so the upgrade must be affordable at equality.
        // Buying it then leaves 0 coins and raises the damage from 10 to 11.
        stats.ChangeScore(1);
        Run(1);
        Assert.Equal(Color.White, face.Color);
        Click("Panel/Box/Sword Upgrade");
        Assert.Equal(11, engine.Store.GetInt("attack1Damage"));
        Assert.Equal(0, stats.coinscore);
        // The face's colour is read a frame after the purchase, as it was after the coin was
        // added.
        Run(1);
        Assert.NotEqual(Color.White, face.Color);

        Click("Panel/Box/Reset Score"); // both resets: the vitals' and the sword's
        Assert.False(engine.Store.HasKey("coinscore"));
        Assert.Equal(10, engine.Store.GetInt("attack1Damage"));

        var dialog = engine.FindObject("Pause Menu")!.FindChild("Panel/Confirm/Dialog")!;
        Click("Panel/Box/Delete All");
        Assert.True(dialog.ActiveSelf);
        Assert.True(engine.Store.HasKey("attack1Damage")); // nothing is gone before the answer
        Click("Panel/Confirm/Dialog/Box/No");
        Assert.False(dialog.ActiveSelf);
        Assert.True(engine.Store.HasKey("attack1Damage"));

        Click("Panel/Box/Delete All");
        Click("Panel/Confirm/Dialog/Box/Yes");
        Assert.False(dialog.ActiveSelf);
        Assert.False(engine.Store.HasKey("attack1Damage"));
        Assert.False(engine.Store.HasKey("coinscore"));
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
