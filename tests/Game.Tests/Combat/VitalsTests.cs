/*
 * These tests follow the player's values through three places that must agree: the fields of the
 * stats and combat components, the labels and sliders, and the progress store. A CombatRig
 * supplies all three, and two rigs opened one after the other on the same data directory stand for
 * two runs of the game. The first Run lets the components load the store, so values seeded earlier
 * count as saved progress and changes made later count as play. Some effects show at once and
 * others only after a frame, which is why some asserts come before the next Run and some after it.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Combat;

/// <summary>Health, death, coins and the best, keys, upgrades and the progress keys behind them.</summary>
public class VitalsTests
{
    /// <summary>
    /// The order matters twice: KeysIn returns keys in this order and the tests compare whole
    /// arrays, and the reset test takes the first five as integers and the last three as floats. A
    /// new key has to respect both.
    /// </summary>
    private static readonly string[] AllKeys =
        { "coinscore", "highScore", "maxHealth", "attack1Damage", "myMana", "PlayerX", "PlayerY", "PlayerZ" };

    private static string[] KeysIn(ProgressStore store) => AllKeys.Where(store.HasKey).ToArray();

    /// <summary>
    /// Returns the notices whose animator trigger is still set, in the order of this list. An
    /// upgrade that was refused leaves it empty.
    /// </summary>
    private static string[] Notices(CombatRig rig) =>
        new[] { "AddAtack", "AddHealth", "AddAgility", "GameSaved" }.Where(rig.NoticeAnim.GetTrigger).ToArray();

    [Fact]
    public void An_empty_store_leaves_the_level_values_and_the_texts_the_level_gives()
    {
        // The stats are tuned to 7 and 9, so values that come from the level can be told from
        // zeros.
        using var rig = new CombatRig(tuneStats: s => (s.coinscore, s.highScore) = (7, 9));
        rig.Run(1);
        Assert.Equal((7, 9, 30, 30f), (rig.PS.coinscore, rig.PS.highScore, rig.PS.maxHealth, rig.PS.currentHealth));
        Assert.Equal((10, 50), (rig.PCC.attack1Damage, rig.PCC.myMana));
        // Without saved values the coin and health labels are still written from the fields, but
        // the best, damage and mana labels keep the text "level" that the scene gave them.
        Assert.Equal(("7", "level", "30"), (rig.CoinText.Text, rig.HighScoreText.Text, rig.HealthText.Text));
        Assert.Equal(("level", "level"), (rig.DamageText.Text, rig.ManaText.Text));
        Assert.Equal((30f, 30f), (rig.HealthBar.MaxValue, rig.HealthBar.Value));
        // Loading only reads: defaults must not be written back, or a later change to the level's
        // values would be hidden by saved ones.
        Assert.Empty(KeysIn(rig.Store));
        Assert.Same(rig.PS, PlayerStats.instance);
    }

    [Fact]
    public void The_blood_overlay_shows_for_exactly_one_frame_per_hit_and_a_fatal_hit_leaves_it_off()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        rig.PS.DecreaseHealth(10f);
        Assert.True(rig.Blood.Enabled);
        rig.Run(1); // the frame that is drawn with it
        Assert.False(rig.Blood.Enabled);

        // 30 - 10 - 20 = 0, and 0 already counts as dead. The fatal path must not switch the
        // overlay on, since the character is removed before a later frame could switch it off.
        rig.PS.DecreaseHealth(20f); // to exactly 0: fatal
        Assert.False(rig.Blood.Enabled);
        Assert.True(rig.PS.isDead);
    }

    [Fact]
    public void Death_plays_its_effects_and_sound_once_and_removes_the_character_even_when_more_blows_arrive()
    {
        using var rig = new CombatRig();
        rig.Run(10);
        var enemy = rig.Engine.CreateObject("Enemy");
        enemy.Transform.Position = rig.Position + Vector3.UnitX;

        rig.PCC.Damage(40f, enemy);
        Assert.True(rig.Manager.respawn);
        // The time of death is kept to compare at the end. The blow in a later frame would give a
        // different time if it started the respawn again.
        var diedAt = rig.Manager.respawnTimeStart;
        Assert.Equal(rig.Engine.Clock.Time, diedAt);
        rig.PCC.Damage(40f, enemy); // same frame, before the object is gone
        rig.PS.DecreaseHealth(5f);

        // Only the first blow counts: 30 - 40 = -10. The 40 and the 5 that follow in the same
        // frame are dropped, whether they come through the combat component or straight to the
        // stats.
        Assert.Equal(-10f, rig.PS.currentHealth);
        foreach (var effect in new[] { "deathChunk", "deathBlood", "bloodSmash" })
            Assert.Single(rig.Spawned(effect));
        Assert.Equal(1, rig.DeathSound.PlayCount);
        Assert.Equal(0f, rig.HealthBar.Value); // the slider stops at its minimum

        rig.Run(1);
        Assert.True(rig.Player.IsDestroyed);
        Assert.Null(rig.Engine.FindObject("Player"));
        // The static reference still points to the removed component after the object is
        // destroyed, so callers have to ask IsLive rather than compare with null.
        Assert.False(PlayerStats.instance.IsLive());
        rig.PS.DecreaseHealth(5f); // later still: nothing
        Assert.Single(rig.Spawned("deathChunk"));
        Assert.Equal(1, rig.DeathSound.PlayCount);
        Assert.Equal(diedAt, rig.Manager.respawnTimeStart); // the reload is not put off
    }

    [Fact]
    public void The_blood_smash_turns_about_z_by_up_to_half_a_turn()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        rig.PS.DecreaseHealth(100f);
        var smash = Assert.Single(rig.Spawned("bloodSmash"));
        var euler = GameMath.ToEuler(smash.Transform.Rotation);
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Y, 3);
        // X and Y stay at 0 so that the flat sprite keeps facing the camera; only the turn about Z
        // is random.
        Assert.InRange(euler.Z, 0f, 180f);
    }

    [Fact]
    public void Potions_heal_up_to_the_maximum_and_no_further()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        // 30 - 12 = 18, a potion of 5 gives 23, and one of 50 stops at the maximum of 30 instead
        // of reaching 73.
        rig.PS.DecreaseHealth(12f);
        rig.PS.RecoveryHealth(5f);
        Assert.Equal(23f, rig.PS.currentHealth);
        rig.PS.RecoveryHealth(50f);
        Assert.Equal(30f, rig.PS.currentHealth);
        Assert.Equal(30f, rig.HealthBar.Value);
    }

    [Fact]
    public void Keys_count_up_and_down_to_none_and_the_key_flag_follows_by_the_next_frame()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        rig.PS.KeyScore(1);
        Assert.Equal("1", rig.KeyText.Text);
        rig.Run(1);
        Assert.True(rig.PS.keyscore);

        // Taking 3 from 1 stops at 0. Were the count left at -2, the next key would bring it to -1
        // and the player would still have none.
        rig.PS.MinusKeyValue(3);
        Assert.Equal(0, rig.PS.keycoins);
        Assert.Equal("0", rig.KeyText.Text);
        rig.Run(1);
        Assert.False(rig.PS.keyscore);
        rig.PS.KeyScore(1);
        Assert.Equal(1, rig.PS.keycoins); // the count was not left owing
    }

    [Fact]
    public void A_coin_over_the_best_keeps_both_and_an_ad_reward_only_the_balance()
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        // The seeding rig is disposed before the second one opens the same directory, so the
        // values reach the second rig the way an earlier run's progress would.
        using (var seed = new CombatRig(dataDirectory))
        {
            seed.Store.SetInt("coinscore", 95);
            seed.Store.SetInt("highScore", 100);
        }
        using var rig = new CombatRig(dataDirectory);
        rig.Run(1);
        Assert.Equal(("95", "100"), (rig.CoinText.Text, rig.HighScoreText.Text));

        // 95 + 10 = 105 passes the best of 100, so balance and best are both raised, shown and
        // stored within this one call.
        rig.PS.ChangeScore(10);
        Assert.Equal((105, 105), (rig.PS.coinscore, rig.PS.highScore));
        Assert.Equal((105, 105), (rig.Store.GetInt("coinscore"), rig.Store.GetInt("highScore")));
        Assert.Equal(("105", "105"), (rig.CoinText.Text, rig.HighScoreText.Text));

        // The reward of 100 is paid by a routine after a short wait: not yet after 4 frames (0.08
        // s), but paid by 6 frames (0.12 s). It raises and stores the balance only, so the best
        // stays at 105.
        rig.PS.StartRoutine(rig.PS.GetCoinsAfterAD());
        rig.Run(4);
        Assert.Equal(105, rig.PS.coinscore); // 0.08 s: still waiting
        rig.Run(2);
        Assert.Equal(205, rig.PS.coinscore);
        Assert.Equal((205, 105), (rig.Store.GetInt("coinscore"), rig.Store.GetInt("highScore")));
        Assert.Equal(("205", "105"), (rig.CoinText.Text, rig.HighScoreText.Text));

        rig.PS.ChangeScore(1); // the next coin brings the best along
        Assert.Equal(206, rig.Store.GetInt("highScore"));
    }

    [Theory]
    [InlineData("EddAttack", "attack1Damage", 11, "11", "AddAtack")]
    [InlineData("EddHealth", "maxHealth", 35, "35", "AddHealth")]
    [InlineData("EddAgility", "myMana", 55, "55", "AddAgility")]
    public void Each_upgrade_costs_200_and_does_nothing_at_all_with_199(string upgrade, string key, int upgraded, string shown, string notice)
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        using (var seed = new CombatRig(dataDirectory)) seed.Store.SetInt("coinscore", 199);
        using var rig = new CombatRig(dataDirectory);
        rig.Run(1);
        TextLabel label = key switch { "attack1Damage" => rig.DamageText, "maxHealth" => rig.HealthText, _ => rig.ManaText };
        var before = label.Text;

        // The upgrade is called by its method name as text, so renaming one of these methods
        // breaks the buttons without a compile error.
        rig.Player.SendMessage(upgrade); // as the upgrade button's binding calls it
        Assert.Equal(199, rig.PS.coinscore);
        Assert.Equal(before, label.Text);
        // The seeded balance is still the only key: a refused upgrade neither takes coins nor
        // stores a value.
        Assert.Equal(new[] { "coinscore" }, KeysIn(rig.Store));
        Assert.Empty(Notices(rig));

        // One coin makes 199 into exactly 200, which is enough. The same call lifts the best to
        // 200, the value expected again after the price is paid.
        rig.PS.ChangeScore(1);
        rig.Player.SendMessage(upgrade);
        Assert.Equal(new[] { notice }, Notices(rig));
        Assert.Equal(0, rig.PS.coinscore);
        Assert.Equal("0", rig.CoinText.Text);
        Assert.Equal(0, rig.Store.GetInt("coinscore"));
        Assert.Equal(upgraded, rig.Store.GetInt(key));
        Assert.Equal(shown, label.Text);
        Assert.Equal(200, rig.PS.highScore); // the price never touches the best
        Assert.Equal(30f, rig.PS.currentHealth);
        Assert.Equal(30f, rig.HealthBar.MaxValue); // a bigger maximum fills in at the next load
    }

    [Fact]
    public void Upgrades_come_back_from_the_store_in_the_next_run()
    {
        var dataDirectory = CombatRig.NewDataDirectory();
        using (var first = new CombatRig(dataDirectory))
        {
            first.Run(1);
            // 600 coins pay for three upgrades at 200 each. The fourth is refused, so the next run
            // loads an attack of 11 and not 12.
            first.PS.ChangeScore(600);
            first.PS.EddAttack();
            first.PS.EddHealth();
            first.PS.EddAgility();
            first.PS.EddAttack(); // nothing left to pay with
        }
        using var next = new CombatRig(dataDirectory);
        next.Run(1);
        Assert.Equal((11, 55), (next.PCC.attack1Damage, next.PCC.myMana));
        Assert.Equal(("11", "55"), (next.DamageText.Text, next.ManaText.Text));
        Assert.Equal(35f, next.PS.currentHealth);
        Assert.Equal(35f, next.HealthBar.MaxValue);
        Assert.Equal((0, 600), (next.PS.coinscore, next.PS.highScore));
        // Mana starts at the level's capacity and fills up to the bought one.
        Assert.InRange(next.PCC.currentMana, 50f, 50.1f);
    }

    [Fact]
    public void The_three_resets_each_leave_exactly_their_keys()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        void FillAll()
        {
            foreach (var key in AllKeys.Take(5)) rig.Store.SetInt(key, 300);
            foreach (var key in AllKeys.Skip(5)) rig.Store.SetFloat(key, 1f);
        }

        // Each reset starts from a full store, so a key that is missing afterwards was removed by
        // that reset and not by the one before.
        FillAll();
        rig.PS.CleanHighScore();
        // The stats component's reset removes the balance, the best and the maximum health, and
        // leaves the combat upgrades and the saved position.
        Assert.Equal(new[] { "attack1Damage", "myMana", "PlayerX", "PlayerY", "PlayerZ" }, KeysIn(rig.Store));
        Assert.Equal((0, 0, "0", "0"), (rig.PS.coinscore, rig.PS.highScore, rig.CoinText.Text, rig.HighScoreText.Text));
        Assert.Equal("30", rig.HealthText.Text); // until the next load

        FillAll();
        rig.PCC.CleanHighScore();
        // The combat component's reset removes no key. It writes the attack damage back as 10 and
        // leaves the mana upgrade at 300.
        Assert.Equal(AllKeys, KeysIn(rig.Store));
        Assert.Equal(10, rig.Store.GetInt("attack1Damage"));
        Assert.Equal(300, rig.Store.GetInt("myMana"));
        Assert.Equal(10, rig.PCC.attack1Damage);

        FillAll();
        rig.PC.DeleteSaveData();
        // Deleting the save data is the widest of the three: the five values and the three
        // position keys all go.
        Assert.Empty(KeysIn(rig.Store));
    }

    [Fact]
    public void After_the_vitals_reset_the_next_load_falls_back_to_the_level_maximum_and_keeps_the_combat_upgrades()
    {
        using var rig = new CombatRig();
        rig.Run(1);
        rig.PS.ChangeScore(600);
        rig.PS.EddHealth();
        rig.PS.EddAttack();
        rig.PS.EddAgility();
        rig.PS.CleanHighScore();

        rig.Engine.Scenes.LoadScene("arena");
        rig.Run(2);
        // The reload builds a new character, so the rig's references have to be bound again before
        // its values are read; the old ones belong to the destroyed scene.
        rig.Bind();
        Assert.Equal(30, rig.PS.maxHealth);
        Assert.Equal((11, 55), (rig.PCC.attack1Damage, rig.PCC.myMana));
        Assert.Equal(0, rig.PS.coinscore);
    }
}
