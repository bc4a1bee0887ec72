/*
 * Covers the small components that act as the game starts or run beside it: the intro's wait and
 * skip, the social buttons, the frame rate setter, the object that survives scene loads and the
 * sprite hider. The constructor registers three scenes but loads none, so a test can change
 * introWait before the intro is built. Components without a scene of their own are added to a
 * fresh object and given one frame to start. Results are read from the engine, the log or a
 * recording browser.
 */
using System.Diagnostics;
using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Flow;

public sealed class StartupBehaviourTests : IDisposable
{
    private readonly FlowRig rig = new();

    public StartupBehaviourTests()
    {
        rig.Scenes.Add("Intro", Intro).Add("Menu", (_, roots) => roots.Add(new SceneObject("Title"))).Add("Level", (_, _) => { });
        // The intro hands over to build index 1, so "Menu" has to stand second.
        rig.Engine.Scenes.SetBuildList(new[] { "Intro", "Menu", "Level" });
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read each time the intro scene is built; setting it after the load has no effect on the
    /// running intro.
    /// </summary>
    private float introWait = 5f;

    private void Intro(Engine e, List<SceneObject> roots)
    {
        var card = new SceneObject("Intro");
        card.AddComponent<StartVideoPreroll>(p => p.wait_time = introWait);
        card.AddComponent<SkipIntro>();
        roots.Add(card);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(1.5f)]
    public void The_intro_hands_over_to_build_index_one_after_its_wait(float wait)
    {
        introWait = wait;
        rig.Engine.Scenes.LoadSceneNow("Intro");
        // Rounded because the float division can land just under a whole number, where the cast
        // alone would drop a frame. 5 / 0.02 gives 250 frames and 1.5 / 0.02 gives 75.
        var frames = (int)Math.Round(wait / FlowRig.Dt);
        rig.Frames(frames);
        Assert.Equal("Intro", rig.Engine.Scenes.ActiveScene.Name);
        // The wait counts from the first frame and not from the load, so it takes one frame more
        // than the division suggests: number 251 for five seconds.
        rig.Frames(1);
        Assert.Equal("Menu", rig.Engine.Scenes.ActiveScene.Name);
        Assert.InRange(rig.SceneLoadTimes[^1], wait - 1e-4f, wait + FlowRig.Dt + 1e-4f); // counted from the start-up in the first frame
    }

    [Fact]
    public void Any_key_click_or_touch_skips_the_intros_wait()
    {
        rig.Engine.Scenes.LoadSceneNow("Intro");
        // Ten frames are 0.2 s, far from the five-second wait, so only the key can explain the
        // change of scene.
        rig.Frames(10);
        rig.Engine.Input.QueueKey(Key.Enter, true);
        rig.Frames(1);
        Assert.Equal("Menu", rig.Engine.Scenes.ActiveScene.Name);

        rig.Engine.Scenes.LoadSceneNow("Intro");
        rig.Frames(3);
        // The intro was loaded afresh, so this shows that a pointer going down skips on its own,
        // without the earlier key.
        rig.Engine.Input.QueuePointer(1, new System.Numerics.Vector2(100, 100), PointerPhase.Down);
        rig.Frames(1);
        Assert.Equal("Menu", rig.Engine.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Stands in for the system browser: it records the address, opens nothing and reports success.
    /// </summary>
    private sealed class Browser : IWebBrowser
    {
        public readonly List<string> Opened = new();

        public bool Open(string address)
        {
            Opened.Add(address);
            return true;
        }
    }

    /// <summary>
    /// Letter case is ignored but spaces are not trimmed, so " facebook" is refused. A null key
    /// marks the names that must open nothing.
    /// </summary>
    [Theory]
    [InlineData("facebook", DeploymentSettings.FacebookPage)]
    [InlineData("FaceBook", DeploymentSettings.FacebookPage)]
    [InlineData("INSTAGRAM", DeploymentSettings.InstagramPage)]
    [InlineData("instagram", DeploymentSettings.InstagramPage)]
    [InlineData("twitter", null)]
    [InlineData(" facebook", null)]
    [InlineData("", null)]
    public void A_social_button_opens_its_page_whatever_the_letter_case_and_refuses_other_names(string social, string? key)
    {
        var browser = new Browser();
        PlatformServices.Of(rig.Engine).Browser = browser;
        var manager = rig.Engine.CreateObject("Social").AddComponent<SocialManager>();
        rig.Frames(1);

        // The message reaches its one receiver for refused names too; the refusal happens inside
        // the handler.
        Assert.Equal(1, manager.SceneObject.SendMessage("SocialClicked", social));

        if (key == null)
        {
            Assert.Empty(browser.Opened);
            Assert.Single(rig.Log.Lines(LogLevel.Information), "Invalid social passed");
        }
        else
        {
            // Comparing the whole list also shows that the page was opened just once.
            Assert.Equal(new[] { PlatformServices.Of(rig.Engine).Deployment[key] }, browser.Opened);
            Assert.DoesNotContain("Invalid social passed", rig.Log.Lines(LogLevel.Information));
        }
    }

    [Fact]
    public void The_social_pages_come_from_the_deployment_settings()
    {
        Assert.Equal(PlatformServices.Of(rig.Engine).Deployment[DeploymentSettings.FacebookPage], SocialManager.facebook);
        Assert.Equal(PlatformServices.Of(rig.Engine).Deployment[DeploymentSettings.InstagramPage], SocialManager.instagram);
    }

    [Fact]
    public void The_frame_rate_setter_frees_the_frames_from_vsync_and_reapplies_its_target_in_the_next_frame()
    {
        var setter = rig.Engine.CreateObject("Rate").AddComponent<TargetFrameRate>();
        Assert.Equal(60, setter.target);
        rig.Frames(1);
        Assert.Equal(0, rig.Engine.VSyncCount);
        Assert.Equal(60, rig.Engine.TargetFrameRate);

        // Both the engine's rate and the target change before the next frame. Ending at 30 shows
        // that the setter overrides the outside value and reads its target anew, without keeping
        // the 60 it started with.
        rig.Engine.TargetFrameRate = 144; // something else changed it
        setter.target = 30;
        rig.Frames(1);
        Assert.Equal(30, rig.Engine.TargetFrameRate);
    }

    [Fact]
    public void Only_the_first_object_with_dont_destroy_survives_and_a_later_one_destroys_itself_at_creation()
    {
        rig.Scenes.Add("Two", (_, roots) =>
        {
            var first = new SceneObject("Music");
            first.AddComponent<DontDestroy>();
            var second = new SceneObject("Music 2");
            second.AddComponent<DontDestroy>();
            roots.Add(first);
            roots.Add(second);
        });
        // The flag is static, so the test depends on it being false when a new rig begins.
        Assert.False(DontDestroy.loaded);
        rig.Engine.Scenes.LoadSceneNow("Two");
        // No frame has run since the load, so the flag and the removal of "Music 2" both come from
        // the objects' creation.
        Assert.True(DontDestroy.loaded);
        var first = rig.Engine.FindObject("Music")!;
        Assert.Null(rig.Engine.FindObject("Music 2"));

        rig.Engine.Scenes.LoadSceneNow("Two"); // a reload brings new copies: both go
        // The prefix matches both names, so a surviving copy of either one would make this fail.
        Assert.Single(rig.Engine.RootObjects, o => o.Name.StartsWith("Music"));
        Assert.Same(first, rig.Engine.FindObject("Music"));
        Assert.True(first.IsAlive());
    }

    [Fact]
    public void The_sprite_hider_switches_its_renderer_off_every_frame()
    {
        var o = rig.Engine.CreateObject("Hidden");
        var sprite = o.AddComponent<SpriteRenderer>();
        var hider = o.AddComponent<dontChache>();
        rig.Frames(1);
        Assert.False(sprite.Enabled);
        // The hider was given no renderer here; it found the one on its own object.
        Assert.Same(sprite, hider.sprite_renderer);
        // Switched on again from outside to show that the hiding is repeated and not done once at
        // start-up.
        sprite.Enabled = true;
        rig.Frames(1);
        Assert.False(sprite.Enabled);
    }
}
