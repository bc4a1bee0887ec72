/*
 * Tests a chest and a vase that take hits until their health reaches zero, then drop coins, fire
 * the KillVase trigger and are removed a second later. Chest and Vase each build a root with a
 * child body, play one frame for start-up and return the controller. The tests then deal damage
 * and count the copies made from marker templates, while triggers and log lines show what happened
 * and in which order.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Enemies;

public class BreakableTests
{
    private const string Parameters = "  KillVase: trigger";

    private static ChestOpne Chest(EnemyRig rig, float health, int spawns, params Template[] pool)
    {
        var root = rig.Engine.CreateObject("Chest");
        // The root at (3, 1) and a body 0.5 above it put the drops at (3, 1.5), so coins dropped
        // at the root instead of the body would be noticed.
        root.Transform.Position = new Vector3(3f, 1f, 0f);
        var body = EnemyRig.Child(root, "Chest1", new Vector3(0f, 0.5f, 0f));
        body.Layer = EnemyRig.Damageable;
        body.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.5f, 1f));
        EnemyRig.AddAnimator(body, Parameters);
        var chest = root.AddComponent<ChestOpne>(c =>
        {
            c.maxHealth = health;
            c.numberToSpawn = spawns;
            c.spawnPool = pool.ToList();
            c.hitParticle = EnemyRig.Marker("Spark");
        });
        // Callers use aliveAnim as soon as this returns, so the start-up frame is played here.
        rig.Run(1);
        return chest;
    }

    private static VaseToRuine Vase(EnemyRig rig, float health)
    {
        var root = rig.Engine.CreateObject("Vase");
        var body = EnemyRig.Child(root, "Vase1", new Vector3(0f, 0.4f, 0f));
        body.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.8f, 0.8f));
        EnemyRig.AddAnimator(body, Parameters);
        var vase = root.AddComponent<VaseToRuine>(v =>
        {
            v.maxHealth = health;
            v.coinsDrop = EnemyRig.Marker("Coin");
            v.hitParticle = EnemyRig.Marker("Spark");
        });
        rig.Run(1);
        return vase;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    public void A_chest_broken_at_exactly_zero_drops_its_number_of_coins_at_its_body_and_goes_a_second_later(int spawns, int coins)
    {
        using var rig = new EnemyRig();
        var chest = Chest(rig, 20f, spawns, EnemyRig.Marker("Coin"));
        var anim = chest.aliveAnim!;

        // 12 of 20 leaves 8, and the next hit takes exactly those 8, so the break is tested at the
        // edge, at zero and not below it.
        chest.Damage(EnemyRig.Hit(12f, 0f));
        Assert.Equal(1, rig.Count("Spark"));
        Assert.False(anim.GetTrigger("KillVase")); // a hit that leaves health only sparks
        Assert.Equal(0, rig.Count("Coin"));

        chest.SceneObject.SendMessage("Damage", EnemyRig.Hit(8f, 0f), requireReceiver: true);
        Assert.Equal(0f, chest.currentHealth);
        Assert.True(anim.GetTrigger("KillVase"));
        var drops = rig.All("Coin");
        Assert.Equal(coins, drops.Count);
        Assert.All(drops, d => Assert.Equal(new Vector3(3f, 1.5f, 0f), d.Transform.Position));
        Assert.All(drops, d => Assert.Equal(0f, d.Transform.EulerAngles.Z, 3));

        rig.RunUntil(() => !chest.SceneObject.IsAlive(), what: "the chest's removal");
        // The break comes right after the start-up frame, so the removal may read one 0.02 s step
        // past 1 s; the tolerance covers that step.
        Assert.Equal(1f, rig.Time, 0.021f);
        Assert.Equal(coins, rig.Count("Coin")); // the coins stay
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void Chest_picks_from_the_whole_pool_and_remembers_the_last_pick()
    {
        // A fixed seed repeats the same 40 picks on each run, so the check that both templates
        // turn up cannot fail by chance.
        using var rig = new EnemyRig(seed: 7);
        var chest = Chest(rig, 1f, 40, EnemyRig.Marker("Copper"), EnemyRig.Marker("Silver"));
        chest.Damage(EnemyRig.Hit(1f, 0f));
        Assert.Equal(40, rig.Count("Copper") + rig.Count("Silver"));
        Assert.True(rig.Count("Copper") > 0 && rig.Count("Silver") > 0);
        // prefeb_num and coinsDrop describe the same pick, one as an index into the pool and the
        // other as the template.
        Assert.Same(chest.spawnPool[chest.prefeb_num], chest.coinsDrop);
    }

    [Fact]
    public void Chest_with_an_empty_pool_breaks_drops_nothing_and_says_so_once()
    {
        using var rig = new EnemyRig();
        var chest = Chest(rig, 1f, 2);
        // Two coins are asked for but only one warning is expected, and the empty pool must not
        // stop the break: the trigger still fires and the chest still goes.
        chest.Damage(EnemyRig.Hit(5f, 0f));
        Assert.True(chest.aliveAnim!.GetTrigger("KillVase"));
        Assert.Single(rig.Log.Lines(LogLevel.Warning), l => l.Contains("spawnPool", StringComparison.Ordinal));
        rig.RunUntil(() => !chest.SceneObject.IsAlive(), what: "the chest's removal");
    }

    [Fact]
    public void Vase_drops_its_coin_before_the_trigger_and_the_log_line()
    {
        using var rig = new EnemyRig();
        var vase = Vase(rig, 10f);
        var anim = vase.aliveAnim!;
        // The coin's own start-up sees what the vase had done when the coin was copied.
        var seen = new List<string>();
        var coin = new SceneObject("Coin");
        // The text is built at the moment the coin starts up, so it records the trigger and the
        // log as they stand then: False and 0 if the drop comes first.
        coin.AddComponent<OrderProbe>(p => p.Seen = () => seen.Add($"coin trigger={anim.GetTrigger("KillVase")} logs={rig.Info.Count(l => l == "KillTheVase")}"));
        // Swapping the template after start-up works because the vase reads coinsDrop only when it
        // breaks.
        vase.coinsDrop = new Template("Coin", coin);

        vase.Damage(EnemyRig.Hit(4f, 0f));
        // Neither building the template nor a hit that leaves 6 health runs the probe; only the
        // dropped copy does.
        Assert.Empty(seen);
        vase.Damage(EnemyRig.Hit(6f, 0f));
        Assert.Equal(new[] { "coin trigger=False logs=0" }, seen);
        Assert.True(anim.GetTrigger("KillVase"));
        Assert.Single(rig.Info, l => l == "KillTheVase");
        Assert.Equal(new Vector3(0f, 0.4f, 0f), rig.All("Coin").Single().Transform.Position);
        rig.RunUntil(() => !vase.SceneObject.IsAlive(), what: "the vase's removal");
        Assert.Equal(1f, rig.Time, 0.021f);
    }

    [Fact]
    public void Lethal_hits_in_the_last_second_change_nothing()
    {
        using var rig = new EnemyRig();
        var chest = Chest(rig, 5f, 2, EnemyRig.Marker("Coin"));
        var vase = Vase(rig, 5f);
        chest.Damage(EnemyRig.Hit(5f, 0f));
        vase.Damage(EnemyRig.Hit(5f, 0f));
        // Both triggers are cleared by hand so that a later hit setting one again would show.
        chest.aliveAnim!.ResetTrigger("KillVase");
        vase.aliveAnim!.ResetTrigger("KillVase");

        chest.Damage(EnemyRig.Hit(5f, 0f)); // the same frame
        rig.Run(25);
        vase.Damage(EnemyRig.Hit(5f, 0f)); // half a second on
        chest.Damage(EnemyRig.Hit(5f, 0f));

        Assert.Equal(3, rig.Count("Coin")); // two from the chest, one from the vase
        Assert.Equal(2, rig.Count("Spark"));
        Assert.Single(rig.Info, l => l == "KillTheVase");
        Assert.False(chest.aliveAnim.GetTrigger("KillVase"));
        Assert.False(vase.aliveAnim.GetTrigger("KillVase"));
        Assert.Equal(0f, chest.currentHealth);
        // 25 frames of 0.02 s have run since the break, so 26 more reach 51, just past the 50 that
        // make a second. Had a later hit restarted the wait, the removal would come near frame 75
        // and this would fail.
        rig.RunUntil(() => !chest.SceneObject.IsAlive() && !vase.SceneObject.IsAlive(), maxFrames: 26, what: "both removed a second after the first break");
    }

    /// <summary>Reports when its object's copy starts up: at once, as copies get their creation hooks.</summary>
    private sealed class OrderProbe : Behaviour
    {
        public Action? Seen;

        protected override void OnCreate() => Seen?.Invoke();
    }
}
