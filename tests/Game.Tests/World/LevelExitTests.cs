/*
 * Tests level exits and the kill zone inside a CombatRig, to whose scenes AddExitAndPit adds an
 * exit with an end card, a pit and a loose crate. The same builder serves both scenes: the exit
 * leads onward from the arena and shows the end card in the cave. Tests place the player or let
 * the crate fall, advance time with Run, then look at the active scene, the run record or the
 * player's state. The arena also acts as the menu scene, so returning to the menu shows up as the
 * arena becoming active.
 */
using System.Numerics;
using Tinderblade.Game.Tests.Combat;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.World;

public sealed class LevelExitTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the end card tests replace it with the rig that NextRun returns for
    /// the cave; Run and Dispose work on whichever rig is current.
    /// </summary>
    private CombatRig rig;

    public LevelExitTests() => rig = new CombatRig(extra: AddExitAndPit);

    public void Dispose() => rig.Engine.Dispose();

    /// <summary>An exit at x = 6 (to the cave, or the end card in the cave), a kill zone below the floor, and a loose crate.</summary>
    private static void AddExitAndPit(Engine engine, string scene, List<SceneObject> roots)
    {
        var exit = new SceneObject("Exit");
        exit.Transform.Position = new Vector3(6f, 1f, 0f);
        exit.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(1f, 2f); c.IsTrigger = true; });
        var card = new SceneObject("End Card");
        var coins = card.AddComponent<TextLabel>();
        var best = CombatRig.Child(card, "End Best", Vector3.Zero).AddComponent<TextLabel>();
        var menu = CombatRig.Child(card, "End Menu", Vector3.Zero).AddComponent<Button>();
        exit.AddComponent<LevelExit>(x =>
        {
            // From the arena the exit loads build index 1, the cave; in the cave, -1 means there
            // is no next level and the end card is shown.
            x.nextLevel = scene == "arena" ? 1 : -1;
            x.endCard = card;
            x.coinsText = coins;
            x.bestText = best;
            x.menuButton = menu;
            x.menuScene = "arena";
        });
        roots.Add(exit);
        roots.Add(card);

        var pit = new SceneObject("Kill Zone");
        pit.Transform.Position = new Vector3(0f, -20f, 0f);
        // Centred at y = -20 and 4 high, the zone spans y from -22 to -18 and x from -100 to 100,
        // wide enough to lie under the crate at x = -30.
        pit.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(200f, 4f); c.IsTrigger = true; });
        pit.AddComponent<KillZone>();
        roots.Add(pit);

        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(-30f, 5f, 0f);
        crate.AddComponent<Rigidbody2D>();
        crate.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        roots.Add(crate);
    }

    private void Run(float seconds)
    {
        // Steps whole frames until the time is reached, so a span that is not a multiple of Dt is
        // rounded up.
        for (var t = 0f; t < seconds; t += CombatRig.Dt) rig.Engine.Frame(CombatRig.Dt);
    }

    [Fact]
    public void Only_the_character_takes_the_exit_and_the_next_level_is_recorded_and_loaded()
    {
        Run(0.2f);
        // The crate falls past the floor's end into the pit and is cleared away; it takes no exit.
        Run(3f);
        Assert.Null(rig.Engine.FindObject("Crate"));
        Assert.Equal("arena", rig.Engine.Scenes.ActiveScene.Name);

        // The exit's trigger covers x from 5.5 to 6.5 and y from 0 to 2, so this position puts the
        // player inside it.
        rig.Player.Transform.Position = new Vector3(6f, 0.5f, 0f);
        Run(0.5f);

        Assert.Equal("cave", rig.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1, RunRecord.Load().lastLevel);
    }

    [Fact]
    public void The_last_exit_shows_the_end_card_then_returns_to_the_menu_with_the_game_finished()
    {
        rig = rig.NextRun("cave");
        // Set before the exit is touched, since the card's two texts are expected to show this
        // balance.
        rig.PS.coinscore = 340;
        Run(0.2f);
        rig.Player.Transform.Position = new Vector3(6f, 0.5f, 0f);
        Run(0.2f);

        var card = rig.Engine.FindObject("End Card")!;
        Assert.True(card.ActiveSelf);
        Assert.Equal("Coins collected: 340", card.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Best balance: 340", rig.Engine.FindObject("End Best")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(RunRecord.NoLevel, RunRecord.Load().lastLevel);

        // No button is pressed here: the card has to hand over to the menu by itself within this
        // time.
        Run(4.2f);
        Assert.Equal("arena", rig.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_end_cards_menu_button_leaves_for_the_menu_before_its_time_is_up()
    {
        rig = rig.NextRun("cave");
        Run(0.2f);
        rig.Player.Transform.Position = new Vector3(6f, 0.5f, 0f);
        Run(1f);
        // Still in the cave after a second, so the change of scene below comes from the button and
        // not from the card's own timer.
        Assert.Equal("cave", rig.Engine.Scenes.ActiveScene.Name);

        var menu = rig.Engine.FindObject("End Menu")!.GetComponent<Button>()!;
        // A click takes both halves: a press the button accepts, then a release marked as a click.
        Assert.True(menu.Press(0, new PointerEventData()));
        menu.Release(0, new PointerEventData(), click: true);
        Run(0.2f);
        Assert.Equal("arena", rig.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Falling_into_the_kill_zone_takes_the_whole_health_even_behind_the_shield()
    {
        Run(0.2f);
        // The shield is raised before the player enters the pit, and death is still expected
        // within a tenth of a second.
        rig.PCC.isInvincible = true;
        rig.Player.Transform.Position = new Vector3(0f, -20f, 0f);
        Run(0.1f);
        Assert.True(rig.PS.isDead);
    }
}
