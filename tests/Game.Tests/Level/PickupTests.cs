using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>Coins, potions and keys, from the shipped templates, touched through the real physics.</summary>
public class PickupTests
{
    // The template, the object that must vanish on pickup (the copy itself, or the copy as the
    // parent of its trigger child), and what taking it does to the vitals.
    public static TheoryData<string> Pickups => new() { "pickups/coin", "pickups/coin_large", "pickups/potion", "pickups/key" };

    private static (int Coins, float Health, int Keys) Vitals(PlayerStats s) => (s.coinscore, s.currentHealth, s.keycoins);

    private static void Hurt(PlayerStats s) => s.DecreaseHealth(15f); // room for a potion to show

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Only_the_character_takes_a_pickup_and_the_whole_pickup_goes(string template)
    {
        using var rig = new PickupRig();
        Hurt(rig.Stats!);
        var pickup = rig.Place(template, 0f, 0.5f);
        var before = Vitals(rig.Stats!);

        // An enemy, a dropped coin and a crate are never paired with a pickup at all; a stand-in on
        // the character's own layer enters it, and its tag turns it away.
        foreach (var (name, tag, layer) in new[] { ("Enemy", "Enemy", "Enemy"), ("Coin Drop", "Untagged", "Coin"), ("Crate", "Untagged", "Default"), ("Stand-in", "Untagged", "Player") })
        {
            var other = rig.Other(name, tag, layer);
            rig.Visit(other, 0f);
            Assert.False(pickup.IsDestroyed, $"{name} took the {template}");
            Assert.Equal(before, Vitals(rig.Stats!));
            other.DestroyNow();
        }

        rig.Visit(rig.Player, 0f);
        Assert.True(pickup.IsDestroyed, $"the {template} is still there");
        Assert.All(pickup.SelfAndDescendants(), o => Assert.True(o.IsDestroyed));
        Assert.NotEqual(before, Vitals(rig.Stats!));
        // Its sparkle plays where it was, and then goes.
        Assert.NotNull(rig.Engine.FindObject("Pickup Sparkle"));
        rig.Run(60);
        Assert.Null(rig.Engine.FindObject("Pickup Sparkle"));
    }

    [Theory]
    [MemberData(nameof(Pickups))]
    [InlineData("pickups/ad_spot")]
    [InlineData("enemies/coin")]
    public void A_pickups_trigger_is_paired_with_the_character_and_triggers_alone(string template)
    {
        // Whatever else enters a pickup is turned away by its tag, so the physics does not pair it
        // with anything else: an enemy or a platform passing a row of coins costs nothing. Triggers
        // stay, so that a dropped coin falling into a pit meets its kill zone. A layer added later
        // that is not listed against Pickup in project.yaml shows up here.
        using var rig = new PickupRig();
        var physics = rig.Engine.System<PhysicsWorld>();
        int player = rig.Engine.Layers.IndexOf("Player"), triggers = rig.Engine.Layers.IndexOf("Trigger");
        var parts = rig.Place(template, 5f).SelfAndDescendants()
            .Where(o => o.GetComponents<Collider>().Any(c => c.IsTrigger)).ToList();
        Assert.NotEmpty(parts);
        foreach (var trigger in parts)
            for (var layer = 0; layer < LayerNames.Count; layer++)
                if (rig.Engine.Layers[layer] is { Length: > 0 } name)
                    Assert.True(physics.GetIgnoreLayerCollision(trigger.Layer, layer) == (layer != player && layer != triggers),
                        $"{template}'s {trigger.Name} on layer {rig.Engine.Layers[trigger.Layer]} against {name}");
    }

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Two_colliders_of_the_character_entering_at_once_take_it_once(string template)
    {
        using var rig = new PickupRig(secondCollider: true);
        Hurt(rig.Stats!);
        var expected = template switch
        {
            "pickups/coin" => (10, 5f, 0),
            "pickups/coin_large" => (50, 5f, 0),
            "pickups/potion" => (0, 15f, 0),
            _ => (0, 5f, 1),
        };
        rig.Place(template, 0f, 0.5f);
        rig.Visit(rig.Player, 0f);
        Assert.Equal(expected, Vitals(rig.Stats!));
        Assert.Single(rig.Engine.FindComponents<DestroyThisAfter>());
    }

    [Fact]
    public void Without_the_characters_vitals_a_pickup_does_nothing_and_stays()
    {
        using var rig = new PickupRig(withStats: false);
        var coin = rig.Place("pickups/coin", 0f, 0.5f);
        var potion = rig.Place("pickups/potion", 0f, 0.5f);
        rig.Visit(rig.Player, 0f);
        Assert.False(coin.IsDestroyed);
        Assert.False(potion.IsDestroyed);
        Assert.Empty(rig.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_coin_banks_its_value_and_a_new_best_in_the_store()
    {
        using var rig = new PickupRig(store => { store.SetInt("coinscore", 95); store.SetInt("highScore", 100); });
        rig.Place("pickups/coin", 0f, 0.5f);
        rig.Place("pickups/coin", 4f, 0.5f);

        rig.Visit(rig.Player, 0f);
        Assert.Equal(105, rig.Engine.Store.GetInt("coinscore"));
        Assert.Equal(105, rig.Engine.Store.GetInt("highScore"));
        rig.Visit(rig.Player, 4f);
        Assert.Equal(115, rig.Engine.Store.GetInt("coinscore"));
        Assert.Equal(115, rig.Engine.Store.GetInt("highScore"));
    }

    [Fact]
    public void A_potion_heals_up_to_the_maximum_and_no_further()
    {
        using var rig = new PickupRig();
        rig.Stats!.DecreaseHealth(4f);
        rig.Place("pickups/potion", 0f, 0.5f);
        rig.Visit(rig.Player, 0f);
        Assert.Equal(20f, rig.Stats.currentHealth);
    }

    [Fact]
    public void A_coin_dropped_by_an_enemy_is_picked_up_where_it_came_to_rest()
    {
        using var rig = new PickupRig();
        var floor = rig.Engine.CreateObject("Floor");
        floor.Layer = rig.Engine.Layers.IndexOf("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(30, 1));
        var coin = rig.Place("enemies/coin", 0f, 1f);
        rig.Run(150); // thrown up and out, it falls and settles
        Assert.False(coin.IsDestroyed);
        var at = coin.Transform.Position;
        Assert.Equal(0.3f, at.Y, 0.05f);

        rig.Visit(rig.Player, at.X, 0.01f);
        Assert.True(coin.IsDestroyed);
        Assert.Equal(10, rig.Stats!.coinscore);
        Assert.Equal(10, rig.Engine.Store.GetInt("coinscore"));
    }

    [Fact]
    public void A_coin_drop_from_the_effect_pool_goes_back_once_its_coins_are_taken_and_pays_in_full_when_used_again()
    {
        using var rig = new PickupRig();
        var floor = rig.Engine.CreateObject("Floor");
        floor.Layer = rig.Engine.Layers.IndexOf("Ground");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(30, 1));
        var template = rig.Engine.Assets.Get<Template>("enemies/coin_drop");
        SceneObject? first = null;
        for (int use = 1; use <= 2; use++)
        {
            rig.Leave(rig.Player);
            var drop = rig.Engine.Effects.Spawn(template, new Vector3(0f, 1f, 0f), Quaternion.Identity);
            first ??= drop;
            Assert.Same(first, drop);
            rig.Run(150);
            Assert.Equal(3, drop.Children.Count(c => c.ActiveSelf));
            // Taken where they lie (one touch may take two lying close together).
            foreach (var coin in drop.Children.ToList())
            {
                if (!coin.ActiveSelf) continue;
                rig.Visit(rig.Player, coin.Transform.Position.X, 0.01f);
                Assert.False(coin.ActiveSelf, $"use {use}: {coin.Name} was not taken");
                rig.Leave(rig.Player);
            }
            Assert.Equal(30 * use, rig.Stats!.coinscore);
            rig.Run(2);
            Assert.False(drop.ActiveSelf); // nothing left of it in play
            Assert.Equal(1, rig.Engine.Effects.IdleCount(template));
        }
    }
}
