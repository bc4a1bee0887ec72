using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Content;

/// <summary>
/// Every label of every shipped scene, shown or not, measured with the font it draws in
/// against its own rectangle: a text that runs out of its box reads cut off or over its
/// neighbours at 1x.
/// </summary>
public class TextFitTests
{
    public static TheoryData<string> ShippedScenes
    {
        get
        {
            var library = new ContentLibrary(GameEngines.ContentRoot);
            var names = new List<string>(library.BuildList);
            foreach (var extra in new[] { "settings", "ads" })
                if (library.Contains(extra) && !names.Contains(extra)) names.Add(extra);
            return new TheoryData<string>(names);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void Every_label_of_a_scene_fits_its_rectangle_in_its_font(string scene)
    {
        using var engine = GameEngines.WithContent();
        PlayerSettings.Open(engine);
        engine.Scenes.LoadSceneNow(scene);
        // A few frames let start-up fill the labels it writes (balances, hints, key names).
        for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);
        var fallback = engine.Assets.TryGet(typeof(BitmapFont), "pixel") as BitmapFont;
        Assert.NotNull(fallback);

        var faults = new List<string>();
        foreach (var root in engine.RootObjects) Check(root, fallback!, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    public void A_levels_banners_leave_its_hint_line_readable(string scene)
    {
        using var engine = GameEngines.WithContent();
        engine.Scenes.LoadSceneNow(scene);
        engine.Frame(1f / 60f);
        var hint = ScenePath.Find(engine, "Hints/Hint")!.GetComponent<TextLabel>()!.Rect;
        var banners = 0;
        foreach (var root in engine.RootObjects)
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.Name.StartsWith("Notice ", StringComparison.Ordinal) || o.GetComponent<RectTransform>() is not { } rt) continue;
                banners++;
                var r = rt.Rect;
                var overlaps = r.X < hint.X + hint.Width && hint.X < r.X + r.Width && r.Y < hint.Y + hint.Height && hint.Y < r.Y + r.Height;
                Assert.False(overlaps, $"{o.Path} covers the hint line");
            }
        Assert.True(banners > 0);
    }

    [Fact]
    public void The_end_card_fits_its_lines_with_a_six_figure_balance()
    {
        using var engine = GameEngines.WithContent();
        PlayerSettings.Open(engine);
        engine.Scenes.LoadSceneNow("Level3");
        for (var i = 0; i < 3; i++) engine.Frame(1f / 60f);
        var stats = engine.FindObject("Player")!.GetComponentInChildren<PlayerStats>()!;
        stats.coinscore = 999999;
        var exit = engine.FindObject("Exit")!;
        engine.FindObject("Player")!.Transform.Position = exit.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f);
        for (var i = 0; i < 10; i++) engine.Frame(1f / 60f);

        var card = ScenePath.Find(engine, "Exit/End Card")!;
        Assert.True(card.ActiveInHierarchy);
        var fallback = (BitmapFont)engine.Assets.TryGet(typeof(BitmapFont), "pixel")!;
        Assert.Equal("Coins collected: 999999", ScenePath.Find(engine, "Exit/End Card/Box/Coins")!.GetComponent<TextLabel>()!.Text);
        var faults = new List<string>();
        Check(card, fallback, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Check(SceneObject o, BitmapFont fallback, List<string> faults)
    {
        foreach (var c in o.Components)
            if (c is TextLabel label && Misfit(label, fallback) is { } fault) faults.Add(fault);
        foreach (var child in o.Children) Check(child, fallback, faults);
    }

    /// <summary>What is wrong with a label's fit, or null when every line fits.</summary>
    internal static string? Misfit(TextLabel label, BitmapFont fallback)
    {
        if (label.Text.Length == 0) return null;
        var font = label.Font ?? fallback;
        var scale = font.ScaleFor(label.FontSize);
        var rect = label.Rect;
        var lines = label.Text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, font.MeasureLine(line) * scale);
        var height = lines.Length * font.LineHeight * scale;
        // The outlined font's line carries a pixel of outline above and below its letters, which
        // may lie on the box's edges; more than that covers a neighbour or drops a line.
        if (widest <= rect.Width + 0.5f && height <= rect.Height + 2 * scale + 0.5f) return null;
        return $"{label.SceneObject.Path}: \"{label.Text.Replace("\n", "\\n", StringComparison.Ordinal)}\" is {widest} x {height} in a {rect.Width} x {rect.Height} box";
    }
}
