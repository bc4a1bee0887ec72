using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Ads;

/// <summary>
/// Every shipped scene whose controls call the ad behaviours has them: a level opened on its
/// own (<c>--scene</c>) must not depend on an earlier level having left its copies behind.
/// </summary>
public class ShippedAdWiringTests
{
    private static readonly string[] AdObjects = { "GoogleAds", "Ads", "ADManager" };

    [Fact]
    public void Each_scene_that_calls_an_ad_behaviour_holds_the_object_it_calls()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var scenes = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension).ToArray();
        var missing = new List<string>();
        var calling = 0;
        foreach (var scene in scenes)
        {
            using var engine = GameEngines.Create();
            Assert.True(GameStartup.Open(engine, content, scene!), scene);
            var targets = engine.FindComponents<Button>(includeInactive: true)
                .SelectMany(b => b.OnClick.Concat(b.OnPointerDown).Concat(b.OnPointerUp))
                .Select(binding => binding.target)
                .Where(AdObjects.Contains)
                .Distinct()
                .ToArray();
            if (targets.Length > 0) calling++;
            foreach (var target in targets)
                if (ScenePath.Find(engine, target) == null) missing.Add($"{scene}: {target}");
        }
        Assert.Empty(missing);
        Assert.True(calling >= 3, "the levels and the advertising room call the ad behaviours");
    }
}
