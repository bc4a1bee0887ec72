/*
 * Exercises Rebinding, which assigns keys and gamepad buttons to the slots of named actions and
 * reports Bound, Swapped or Refused. Most tests take a fresh page from Page(), built over the
 * shipped input.yaml and an empty GameSettings, then compare the resulting key lists. Changes land
 * in the settings' binding overlay, so several tests also look at that overlay to prove a refusal
 * left nothing behind. The last two work below the page: one drives a real engine with the overlay
 * applied, the other validates a hand-made overlay.
 */
using System.Security.Cryptography;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Settings;

public class RebindingTests
{
    private static readonly string ContentInput = Path.Combine(AppContext.BaseDirectory, "content", "input.yaml");

    /// <summary>
    /// Returns the settings along with the page because the page writes its changes into
    /// settings.Bindings, which is where a test can see whether anything was stored.
    /// </summary>
    private static (Rebinding, GameSettings) Page()
    {
        var settings = new GameSettings();
        return (new Rebinding(InputBindings.Load(ContentInput), settings), settings);
    }

    [Fact]
    public void A_key_of_another_action_is_swapped_with_the_key_it_replaces()
    {
        var (page, _) = Page();
        // attack is J, Enter; dash is LeftShift, K.
        var r = page.AssignKey("attack", 0, Key.K);
        Assert.Equal(RebindOutcome.Swapped, r.Outcome);
        Assert.Equal("K now does attack; dash takes J", r.Message);
        Assert.Equal(new[] { Key.K, Key.Enter }, page.KeysOf("attack"));
        // The displaced J lands in the very slot K came from, slot 1, so LeftShift keeps its place
        // at the front.
        Assert.Equal(new[] { Key.LeftShift, Key.J }, page.KeysOf("dash"));

        var pad = page.AssignGamepad("roll", 0, GamepadButton.X); // attack's
        Assert.Equal(RebindOutcome.Swapped, pad.Outcome);
        Assert.Equal(new[] { GamepadButton.X }, page.GamepadOf("roll"));
        Assert.Equal(new[] { GamepadButton.B }, page.GamepadOf("attack"));
        AssertNoKeyTwice(page);
    }

    [Fact]
    public void A_taken_key_for_an_empty_slot_is_refused_and_nothing_changes()
    {
        var (page, settings) = Page();
        // A swap needs a key to hand back, and an empty slot has none, so a taken key is refused
        // here. The free key R is accepted for the same slot below and becomes roll's third key.
        var r = page.AssignKey("roll", 2, Key.J); // roll has two keys: slot 2 is empty
        Assert.Equal(RebindOutcome.Refused, r.Outcome);
        Assert.Contains("J is already attack's", r.Message);
        Assert.True(settings.Bindings.IsEmpty);
        Assert.Equal(RebindOutcome.Bound, page.AssignKey("roll", 2, Key.R).Outcome);
        Assert.Equal(new[] { Key.Down, Key.L, Key.R }, page.KeysOf("roll"));
    }

    [Fact]
    public void A_key_moved_to_another_slot_of_its_own_action_trades_places()
    {
        var (page, _) = Page();
        // K already belongs to dash, so its two slots trade places and the outcome is Bound, not
        // Swapped: no other action lost a key.
        Assert.Equal(RebindOutcome.Bound, page.AssignKey("dash", 0, Key.K).Outcome);
        Assert.Equal(new[] { Key.K, Key.LeftShift }, page.KeysOf("dash"));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.S)]
    [InlineData(Key.F1)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    public void The_windows_own_keys_cannot_be_taken(Key key)
    {
        var (page, settings) = Page();
        var r = page.AssignKey("left", 0, key);
        Assert.Equal(RebindOutcome.Refused, r.Outcome);
        Assert.Contains($"{key} is the window's own key", r.Message);
        Assert.True(settings.Bindings.IsEmpty);
    }

    [Fact]
    public void Pauses_escape_stays_where_it_is()
    {
        var (page, _) = Page();
        Assert.Equal(RebindOutcome.Refused, page.AssignKey("pause", 0, Key.Q).Outcome); // slot 0 is Escape
        Assert.Equal(RebindOutcome.Bound, page.AssignKey("pause", 1, Key.Q).Outcome);
        Assert.Equal(new[] { Key.Escape, Key.Q }, page.KeysOf("pause"));
    }

    [Fact]
    public void The_overlay_changes_the_engines_keys_and_never_the_bindings_file()
    {
        // Hashed before any rebinding, so the comparison at the end covers the file's whole
        // content.
        var before = SHA256.HashData(File.ReadAllBytes(ContentInput));
        var content = InputBindings.Load(ContentInput);
        var settings = new GameSettings();
        var page = new Rebinding(content, settings);
        page.AssignKey("Jump", 0, Key.G); // Space goes, G jumps
        using var engine = new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, DataDirectory = Path.GetTempPath() });
        settings.ApplyTo(engine, content);
        engine.Input.QueueKey(Key.G, true);
        engine.Frame(0.02f);
        Assert.True(engine.Input.GetButtonDown("Jump"));
        engine.Input.QueueKey(Key.Space, true);
        // G is still held from the frame before, but GetButtonDown reports only a new press. If
        // Space were still bound to Jump, its press in this frame would make the check fail.
        engine.Frame(0.02f);
        Assert.False(engine.Input.GetButtonDown("Jump"));

        // The loaded bindings object is unchanged as well: the new key exists only in the
        // settings' overlay.
        Assert.Equal(Key.Space, content.Buttons.Single(b => b.Name == "Jump").Keys[0]);
        Assert.Equal(before, SHA256.HashData(File.ReadAllBytes(ContentInput)));
    }

    [Fact]
    public void A_file_binding_one_key_to_two_actions_falls_back_to_the_games_keys_for_both()
    {
        var content = InputBindings.Load(ContentInput);
        var overlay = new BindingOverlay();
        // The overlay names only dash, but J is attack's key in the content, so the clash appears
        // only once the two are looked at together. Validate then drops the entry from the overlay
        // it was given, which leaves it empty.
        overlay.SetKeys("dash", new[] { Key.J });
        var problems = Rebinding.Validate(overlay, content);
        Assert.Contains(problems, p => p.Contains("J is bound to both", StringComparison.Ordinal));
        Assert.True(overlay.IsEmpty);
    }

    /// <summary>
    /// Flattens the lists of all actions into one and compares its length with the number of
    /// distinct entries; one key held by two actions makes the second number smaller. Keys and
    /// gamepad buttons are counted apart.
    /// </summary>
    private static void AssertNoKeyTwice(Rebinding page)
    {
        var keys = page.Names.SelectMany(page.KeysOf).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        var pads = page.Names.SelectMany(page.GamepadOf).ToList();
        Assert.Equal(pads.Count, pads.Distinct().Count());
    }
}
