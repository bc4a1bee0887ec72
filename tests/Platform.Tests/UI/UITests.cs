/*
 * Tests the UI system through a running engine: layout, pointer and key presses, bindings,
 * sliders, copying and draw order. Most tests build a small scene, queue input, run a frame and
 * compare the calls that buttons made on a behaviour of "Player". Those calls go through
 * ButtonBinding, which names its target object and operation by string. Pad and EventWatcher
 * record what arrives, in order. Layout and visibility are often read straight after a change with
 * no frame between, and those checks rely on the change taking effect at once.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.UI;

/// <summary>Stands in for the character's button operations.</summary>
public class Pad : Behaviour
{
    /// <summary>
    /// Compared whole by the tests, so order, missing calls and extra calls all count.
    /// </summary>
    public readonly List<string> calls = new();
    public void LeftButtonDown() => calls.Add("left down");
    public void LeftButtonUp() => calls.Add("left up");
    /// <summary>
    /// The parameter types differ on purpose: this one is given the event itself, while the int,
    /// float and string ones below are filled from a binding's argument text.
    /// </summary>
    public void JumpButtonDown(PointerEventData data) => calls.Add($"jump down {data.PointerId}");
    public void StartGame(int sceneIndex) => calls.Add($"start {sceneIndex}");
    public void ReduceMana(float mana) => calls.Add($"mana {mana}");
    public void SocialClicked(string social) => calls.Add($"social {social}");
}

/// <summary>Writes down what each press hands it, during the call and once it has returned.</summary>
public class EventWatcher : Behaviour
{
    public readonly List<string> seen = new();
    /// <summary>
    /// Keeps the event objects themselves, so that a test can look at them after the calls have
    /// returned.
    /// </summary>
    public readonly List<PointerEventData> handed = new();
    /// <summary>
    /// Runs in the middle of Note, which lets a test start one press from inside another. Its
    /// result is ignored.
    /// </summary>
    public Func<bool>? whilePressed;

    public void Note(PointerEventData data)
    {
        handed.Add(data);
        var before = Describe(data);
        whilePressed?.Invoke();
        // Whatever the call set off, this call's data still reads as it did.
        Assert.Equal(before, Describe(data));
        // Added after the inner call, so a press set off from inside this one is listed first.
        seen.Add(before);
    }

    /// <summary>
    /// Copies the values into text, because the event object itself changes later: its Button is
    /// null once the call is over.
    /// </summary>
    public static string Describe(PointerEventData d) =>
        $"{d.PointerId} {d.Phase} {d.Position} {d.CanvasPosition} {d.Button?.Name ?? "none"} {(d.FromBinding ? "binding" : "pointer")}";
}

public class UITests
{
    /// <summary>A 640x360 canvas with a "Player" that has <see cref="Pad"/>.</summary>
    private static (Engine Engine, SceneObject Canvas, Pad Pad) Scene()
    {
        // The caller owns the engine and must dispose it, hence the "using var _e" in the tests.
        // The object has to be called "Player", since AddButton's bindings look for that name.
        var engine = TestEngines.Create();
        var player = engine.CreateObject("Player");
        var pad = player.AddComponent<Pad>();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        return (engine, canvas, pad);
    }

    /// <summary>
    /// Places the button by its top left corner in canvas units. The argument goes to the down
    /// binding only, and without an up operation a release leaves no trace in the calls.
    /// </summary>
    private static Button AddButton(SceneObject canvas, string name, Vector2 topLeft, Vector2 size, string down, string? up = null, string? argument = null)
    {
        var o = canvas.Engine!.CreateObject(name, canvas);
        o.AddComponent<RectTransform>(r =>
        {
            r.Anchor(Vector2.Zero);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = topLeft;
            r.Size = size;
        });
        o.AddComponent<Image>();
        return o.AddComponent<Button>(b =>
        {
            b.OnPointerDown.Add(new ButtonBinding { target = "Player", operation = down, argument = argument });
            if (up != null) b.OnPointerUp.Add(new ButtonBinding { target = "Player", operation = up });
        });
    }

    [Fact]
    public void A_world_canvas_sits_centred_on_its_object_at_the_size_the_camera_gives_art_pixels()
    {
        using var engine = TestEngines.Create();
        engine.System<UISystem>().ScreenSize = new Vector2(640, 360);
        var camera = engine.CreateObject("Camera");
        camera.Transform.Position = new Vector3(2f, 1f, -10f);
        // The view is 2 x 5.625 = 11.25 units high, and 360 / 11.25 gives the 32.
        camera.AddComponent<Camera2D>(c => c.OrthographicSize = 5.625f); // 32 picture pixels per unit
        var enemy = engine.CreateObject("Enemy");
        enemy.Transform.Position = new Vector3(3f, 2.5f, 0f);
        var bar = engine.CreateObject("Bar", enemy);
        var canvas = bar.AddComponent<Canvas>(c => { c.WorldSpace = true; c.ReferenceResolution = new Vector2(20, 4); });
        // Has no RectTransform, so its rectangle is the whole 20 x 4 canvas.
        var fill = engine.CreateObject("Fill", bar).AddComponent<Image>();

        Assert.Equal(2f, canvas.ScaleFactor); // two picture pixels per art pixel
        Assert.Equal(new Rect(0, 0, 20, 4), fill.Rect);
        // One unit right of the camera and 1.5 up: (320 + 32, 180 - 48), the bar 40 x 8 around it.
        Assert.Equal(new Rect(332, 128, 40, 8), canvas.CanvasToScreen(fill.Rect));
        // The way back: screen point (352, 132) is where the enemy stands, and it maps to the
        // middle of the canvas.
        Assert.Equal(new Vector2(10, 2), canvas.ScreenToCanvas(new Vector2(352, 132)));

        // The bar is a child of the enemy, so moving the parent moves it. One unit left is 32
        // pixels, from 332 to 300, with no frame needed in between.
        enemy.Transform.Position += new Vector3(-1f, 0f, 0f);
        Assert.Equal(new Rect(300, 128, 40, 8), canvas.CanvasToScreen(fill.Rect));
    }

    [Fact]
    public void Layout_places_elements_by_anchors_pivot_and_size_inside_their_parent()
    {
        var (engine, canvas, _) = Scene();
        using var _e = engine;
        var panel = engine.CreateObject("Panel", canvas);
        // The anchors span x 320 to 640 and y 0 to 360. With spread anchors Size is added to that
        // span, so -20 leaves 300 x 340, and the panel sits 10 in from each side.
        var pr = panel.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0.5f, 0); r.AnchorMax = new Vector2(1, 1); r.Size = new Vector2(-20, -20); });
        Assert.Equal(new Rect(330, 10, 300, 340), pr.Rect);

        var icon = engine.CreateObject("Icon", panel);
        // Both anchors are the panel's lower right corner, (630, 350). The offset moves the pivot
        // to (626, 346), and the pivot is the icon's own lower right corner, so its top left is
        // (610, 338).
        var ir = icon.AddComponent<RectTransform>(r => { r.Anchor(new Vector2(1, 1)); r.Pivot = new Vector2(1, 1); r.AnchoredPosition = new Vector2(-4, -4); r.Size = new Vector2(16, 8); });
        Assert.Equal(new Rect(610, 338, 16, 8), ir.Rect);

        // A wider window shows more canvas sideways; the reference height stays.
        engine.System<UISystem>().ScreenSize = new Vector2(2560, 1080);
        // The scale comes from the height, 1080 / 360 = 3, and not from the width, where 2560 /
        // 640 would give 4.
        Assert.Equal(3f, canvas.GetComponent<Canvas>()!.ScaleFactor);
        Assert.Equal(new Vector2(2560 / 3f, 360), canvas.GetComponent<Canvas>()!.Size);
    }

    [Fact]
    public void Two_pointers_hold_two_buttons_and_each_release_reaches_its_own_button()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        var left = AddButton(canvas, "Left", new Vector2(10, 300), new Vector2(40, 40), "LeftButtonDown", "LeftButtonUp");
        var jump = AddButton(canvas, "Jump", new Vector2(580, 300), new Vector2(40, 40), "JumpButtonDown");

        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        engine.Input.QueuePointer(2, new Vector2(600, 310), PointerPhase.Down);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);
        Assert.True(jump.IsPressed);
        Assert.Equal(new[] { "left down", "jump down 2" }, pad.calls);

        // Jump has no up binding, so its release shows only in IsPressed. Left must stay down, as
        // another pointer holds it.
        engine.Input.QueuePointer(2, new Vector2(600, 310), PointerPhase.Up);
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);
        Assert.False(jump.IsPressed);
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Up);
        engine.Frame(0.02f);
        Assert.False(left.IsPressed);
        Assert.Equal(new[] { "left down", "jump down 2", "left up" }, pad.calls);
    }

    [Fact]
    public void A_pointer_sliding_off_releases_and_its_later_lift_does_nothing()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        var left = AddButton(canvas, "Left", new Vector2(10, 300), new Vector2(40, 40), "LeftButtonDown", "LeftButtonUp");
        var right = AddButton(canvas, "Right", new Vector2(60, 300), new Vector2(40, 40), "StartGame", argument: "3");

        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        // Left covers x from 10 to 50, so 45 is inside. Right starts at 60, which puts the later
        // move to 70 on it.
        engine.Input.QueuePointer(1, new Vector2(45, 320), PointerPhase.Move); // still on it
        engine.Frame(0.02f);
        Assert.True(left.IsPressed);

        engine.Input.QueuePointer(1, new Vector2(70, 320), PointerPhase.Move); // onto the other button
        engine.Frame(0.02f);
        Assert.False(left.IsPressed);
        Assert.False(right.IsPressed); // sliding onto a button does not press it
        engine.Input.QueuePointer(1, new Vector2(70, 320), PointerPhase.Up);
        engine.Frame(0.02f);
        // The release came with the slide, so the lift adds no second "left up". Nor is there a
        // "start 3" from the button under the finger.
        Assert.Equal(new[] { "left down", "left up" }, pad.calls);
    }

    [Fact]
    public void Bound_arguments_are_converted_to_the_operation_parameter()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        AddButton(canvas, "Start", new Vector2(0, 0), new Vector2(50, 50), "StartGame", argument: "2");
        AddButton(canvas, "Mana", new Vector2(100, 0), new Vector2(50, 50), "ReduceMana", argument: "6.5");
        AddButton(canvas, "Social", new Vector2(200, 0), new Vector2(50, 50), "SocialClicked", argument: "facebook");
        foreach (var x in new[] { 10, 110, 210 })
        {
            // Down and Up in the same frame: both are handled in the order queued, so a tap
            // shorter than a frame is not lost. It also frees pointer 0 for the next button.
            engine.Input.QueuePointer(0, new Vector2(x, 10), PointerPhase.Down);
            engine.Input.QueuePointer(0, new Vector2(x, 10), PointerPhase.Up);
            engine.Frame(0.02f);
        }
        Assert.Equal(new[] { "start 2", "mana 6.5", "social facebook" }, pad.calls);
    }

    [Fact]
    public void A_panel_on_top_blocks_the_buttons_below_until_it_is_hidden()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        AddButton(canvas, "Left", new Vector2(10, 300), new Vector2(40, 40), "LeftButtonDown");
        // Made after the button under the same canvas, so it lies on top. It has an Image and no
        // Button: a graphic that does nothing still stops the pointer.
        var panel = engine.CreateObject("Pause Panel", canvas);
        panel.AddComponent<RectTransform>(r => r.Stretch());
        panel.AddComponent<Image>();

        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Up);
        engine.Frame(0.02f);
        Assert.Empty(pad.calls);

        panel.SetActive(false);
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "left down" }, pad.calls);
        var drawn = engine.System<UISystem>().BuildDrawList().Select(g => g.Name);
        // The hidden panel leaves the draw list as well as the way of the pointer.
        Assert.Equal(new[] { "Left" }, drawn);
    }

    [Fact]
    public void A_button_hidden_while_held_lets_go()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        var left = AddButton(canvas, "Left", new Vector2(10, 300), new Vector2(40, 40), "LeftButtonDown", "LeftButtonUp");
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        // Hiding releases the button within this call; no frame runs before the checks.
        left.SceneObject.SetActive(false);
        Assert.Equal(new[] { "left down", "left up" }, pad.calls);
        Assert.False(left.IsPressed);
    }

    private sealed class Hider : Behaviour
    {
        public Button? button;
        /// <summary>
        /// Set to the Pad's own list, so that calls on both behaviours appear in one order.
        /// </summary>
        public List<string> calls = null!;

        public void HideButton()
        {
            calls.Add("hide");
            button!.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_button_hidden_by_its_own_press_lets_go_at_once_and_still_runs_the_rest_of_its_press()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        var left = AddButton(canvas, "Left", new Vector2(10, 300), new Vector2(40, 40), "HideButton", "LeftButtonUp");
        // The down bindings are now HideButton and then LeftButtonDown, and the release calls
        // LeftButtonUp twice. Two entries show that the release also runs all its bindings.
        left.OnPointerDown.Add(new ButtonBinding { target = "Player", operation = "LeftButtonDown" });
        left.OnPointerUp.Add(new ButtonBinding { target = "Player", operation = "LeftButtonUp" });
        // Hider needs the button, so it is added after the binding that names its operation. No
        // frame has run yet, so the operation is there when the button is first used.
        engine.FindObject("Player")!.AddComponent<Hider>(h => { h.button = left; h.calls = pad.calls; });

        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);
        left.SceneObject.SetActive(true);
        engine.Frame(0.02f);
        // Pointer 1 was never lifted. A second pointer presses the button again, which shows that
        // the first press left nothing behind that blocks it.
        engine.Input.QueuePointer(2, new Vector2(20, 320), PointerPhase.Down);
        engine.Frame(0.02f);

        // The release runs inside the press; the press's second binding runs after it, each time.
        Assert.Equal(new[] { "hide", "left up", "left up", "left down", "hide", "left up", "left up", "left down" }, pad.calls);
    }

    [Fact]
    public void Each_press_and_release_reads_its_own_values_and_nothing_of_the_last_one_is_held()
    {
        var (engine, canvas, _) = Scene();
        using var _e = engine;
        var watcher = engine.FindObject("Player")!.AddComponent<EventWatcher>();
        // Dash is made 40 high and Jump 20, so their centres differ: (30, 320) and (120, 310). A
        // value carried over from the other button would be visible.
        var jump = AddButton(canvas, "Jump", new Vector2(100, 300), new Vector2(40, 20), "Note", "Note");
        jump.Action = "jump";
        var dash = AddButton(canvas, "Dash", new Vector2(10, 300), new Vector2(40, 40), "Note", "Note");
        dash.Action = "dash";
        var ui = engine.System<UISystem>();
        ui.Bindings = new InputBindings().Bind("jump", new[] { Key.Space }).Bind("dash", new[] { Key.D });
        // Pressing jump presses dash from inside jump's call: dash's data is another object.
        watcher.whilePressed = () => watcher.seen.Count == 0 && ui.PressAction("dash", -77);

        engine.Input.QueueKey(Key.Space, true);
        engine.Frame(0.02f);
        Assert.True(dash.IsPressed);
        // Releases dash between frames, under the id it was pressed with, so that pointer 3 can
        // press it next.
        Assert.True(ui.ReleaseAction(-77));
        engine.Input.QueueKey(Key.Space, false);
        engine.Input.QueuePointer(3, new Vector2(20, 310), PointerPhase.Down);
        engine.Frame(0.02f);
        engine.Input.QueuePointer(3, new Vector2(20, 310), PointerPhase.Up);
        engine.Frame(0.02f);

        // Dash comes first because its call ended first. A press from a binding reports the
        // button's centre for both positions; a release from a binding has a screen position of
        // zero but keeps the canvas position. Key ids are below zero, which keeps them apart from
        // finger ids.
        Assert.Equal(new[]
        {
            "-77 Down <30, 320> <30, 320> Dash binding",
            $"{-1 - (int)Key.Space} Down <120, 310> <120, 310> Jump binding",
            "-77 Up <0, 0> <30, 320> Dash binding",
            "3 Down <20, 310> <20, 310> Dash pointer", // pointers go before keys in a frame
            $"{-1 - (int)Key.Space} Up <0, 0> <120, 310> Jump binding",
            "3 Up <20, 310> <20, 310> Dash pointer",
        }, watcher.seen);
        // Once a call returns, the data it was handed names no button any more.
        Assert.All(watcher.handed, d => Assert.Null(d.Button));
    }

    [Theory]
    [InlineData("Canvas/Menu/Resume", "Resume")]    // a path from a top-level object
    [InlineData("Menu/Resume", "Resume")]           // no top-level "Menu": the first one anywhere
    [InlineData("Menu", "Menu")]
    [InlineData("Canvas/Menu/", "")]                // the last part may name an unnamed child
    [InlineData("Canvas/Gone/Resume", null)]        // a destroyed object is not found
    [InlineData("Canvas/Menu/Resume/Deeper", null)]
    [InlineData("Canvas/Men", null)]                // parts match whole names only
    [InlineData("Canvas//Resume", null)]
    [InlineData("", null)]
    public void A_binding_target_path_finds_the_live_object_it_names(string path, string? expected)
    {
        var (engine, canvas, _) = Scene();
        using var _e = engine;
        // Destroyed together with its child "Resume" before the menu is made, so a search that
        // still met dead objects would find the wrong one first.
        var gone = engine.CreateObject("Gone", canvas);
        engine.CreateObject("Resume", gone);
        gone.DestroyNow();
        var menu = engine.CreateObject("Menu", canvas);
        engine.CreateObject("Resume", menu);
        engine.CreateObject("", menu);
        // A second top-level "Canvas" holding nothing: the first one that leads somewhere wins.
        engine.CreateObject("Canvas");

        var found = ScenePath.Find(engine, path);
        Assert.Equal(expected, found?.Name);
        // The name alone would not tell the two "Canvas" objects apart, so this checks that the
        // result belongs to the first.
        if (found != null) Assert.True(found.IsDescendantOf(canvas) || found == canvas);
    }

    [Fact]
    public void Broken_bindings_are_reported_when_the_button_appears()
    {
        var (engine, canvas, _) = Scene();
        using var _e = engine;
        // Capture starts before the first frame, the one in which the buttons' bindings are
        // checked.
        var log = engine.Log.Capture();
        AddButton(canvas, "Typo", new Vector2(0, 0), new Vector2(10, 10), "LeftButtonDwn");
        var missing = AddButton(canvas, "Lost", new Vector2(0, 20), new Vector2(10, 10), "LeftButtonDown");
        // Changed before a frame has run, so the button is checked with the wrong target from the
        // start.
        missing.OnPointerDown[0].target = "Nobody";
        // StartGame takes an int and the binding has no argument text to make one from. A
        // PointerEventData parameter needs none, as JumpButtonDown shows in other tests.
        AddButton(canvas, "NoArg", new Vector2(0, 40), new Vector2(10, 10), "StartGame");
        engine.Frame(0.02f);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("\"Canvas/Typo\"") && l.Contains("no behaviour on \"Player\" has an operation \"LeftButtonDwn\""));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("\"Canvas/Lost\"") && l.Contains("no object \"Nobody\""));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("\"Canvas/NoArg\"") && l.Contains("\"StartGame\" on Pad needs an argument"));
    }

    [Fact]
    public void Tapping_while_the_character_is_gone_does_nothing_and_reports_nothing()
    {
        var (engine, canvas, pad) = Scene();
        using var _e = engine;
        var log = engine.Log.Capture();
        AddButton(canvas, "Left", new Vector2(10, 300), new Vector2(40, 40), "LeftButtonDown", "LeftButtonUp");
        // The bindings are checked here while "Player" still exists. A target that goes away later
        // is a normal event in a game, unlike one that was never there.
        engine.Frame(0.02f);
        pad.SceneObject.DestroyNow();
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Down);
        engine.Input.QueuePointer(1, new Vector2(20, 320), PointerPhase.Up);
        engine.Frame(0.02f);
        engine.Frame(0.02f);
        Assert.Empty(log.Lines(LogLevel.Error));
        // The Pad object can still be read after its scene object is destroyed, so its list shows
        // that no call reached it.
        Assert.Empty(pad.calls);
    }

    /// <summary>
    /// NaN needs a case of its own: comparisons with it are false, so a plain clamp by comparison
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(50f, 1f)] // a health bar set to maxHealth shows full
    public void Fill_amount_is_clamped(float set, float expected)
    {
        var image = new SceneObject("bar").AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void Slider_clamps_its_value_to_the_range_and_drives_its_fill()
    {
        var (engine, canvas, _) = Scene();
        using var _e = engine;
        var fill = engine.CreateObject("Fill", canvas).AddComponent<Image>(i => i.FillMethod = FillMethod.Horizontal);
        var slider = engine.CreateObject("Health", canvas).AddComponent<Slider>(s =>
        {
            // The value must not be lost to whatever range holds at this moment: once MaxValue is
            // 100, the slider reads 80 and its fill 80 / 100.
            s.Value = 80; // level data may give the value before the range
            s.MaxValue = 100;
            s.Fill = fill;
        });
        Assert.Equal(80f, slider.Value);
        Assert.Equal(0.8f, fill.FillAmount, 4);

        slider.Value = 130;
        Assert.Equal(100f, slider.Value);
        Assert.Equal(1f, fill.FillAmount);
        slider.Value = -5;
        Assert.Equal(0f, slider.Value);
        slider.Value = 60;
        // Lowering the maximum pulls the value from 60 down to 50, which makes the slider full.
        slider.MaxValue = 50; // the range shrinks under the value
        Assert.Equal(50f, slider.Value);
        Assert.Equal(1f, slider.NormalizedValue);
    }
}

public class UICloneTests
{
    [Fact]
    public void A_copied_button_gets_its_own_bindings_and_a_copied_slider_drives_its_own_fill()
    {
        using var engine = TestEngines.Create();
        var proto = new SceneObject("Bar");
        var fillObject = new SceneObject("Fill");
        var fill = fillObject.AddComponent<Image>();
        // The slider refers to an Image on another object. In a copy this must lead to the copy's
        // own Image, or all the bars would move together.
        proto.AddComponent<Slider>(s => { s.MaxValue = 10; s.Fill = fill; });
        proto.AddComponent<Button>(b => b.OnPointerDown.Add(new ButtonBinding { target = "Player", operation = "Ping" }));
        var template = new Template("bar", proto);
        // Done after the template is made, yet both copies have a "Fill" child, so Instantiate
        // goes by the prototype as it stands at that time.
        fillObject.SetParent(proto, keepWorldPlacement: false);

        var a = engine.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var b = engine.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // Changes one copy's binding in place. If the copies shared binding objects, the other
        // would read "Changed" too.
        a.GetComponent<Button>()!.OnPointerDown[0].operation = "Changed";
        Assert.Equal("Ping", b.GetComponent<Button>()!.OnPointerDown[0].operation);
        a.GetComponent<Slider>()!.Value = 5;
        // 5 of 10 fills half of this copy's bar, and the other copy's fill stays at 0.
        Assert.Equal(0.5f, a.FindChild("Fill")!.GetComponent<Image>()!.FillAmount);
        Assert.Equal(0f, b.FindChild("Fill")!.GetComponent<Image>()!.FillAmount);
    }
}

public class CanvasOrderTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_and_the_top_one_gets_the_pointer()
    {
        using var engine = TestEngines.Create();
        var pad = engine.CreateObject("Player").AddComponent<Pad>();
        // Makes a canvas filled by one stretched button, so a pointer anywhere is over all the
        // layers and only their order decides who gets it.
        SceneObject Layer(string name, int order, string op)
        {
            var c = engine.CreateObject(name);
            c.AddComponent<Canvas>(x => x.SortOrder = order);
            var b = engine.CreateObject(name + " Button", c);
            b.AddComponent<RectTransform>(r => r.Stretch());
            b.AddComponent<Image>();
            b.AddComponent<Button>(x => x.OnPointerDown.Add(new ButtonBinding { target = "Player", operation = op }));
            return c;
        }
        Layer("Menu", 10, "LeftButtonDown");
        Layer("HUD", 0, "LeftButtonUp");
        // Has the same order as Menu. Between equals the one made later is drawn later, so it lies
        // on top.
        Layer("Overlay", 10, "JumpButtonDown");
        var overlay = engine.FindObject("Overlay")!;
        var drawn = engine.System<UISystem>().BuildDrawList().Select(g => g.Name).ToArray();
        Assert.Equal(new[] { "HUD Button", "Menu Button", "Overlay Button" }, drawn);

        // With the overlay hidden, Menu is the top layer. HUD would have logged "left up", so the
        // entry tells which of the two was pressed.
        overlay.SetActive(false);
        engine.Input.QueuePointer(0, new Vector2(100, 100), PointerPhase.Down);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "left down" }, pad.calls); // the menu lies over the HUD
    }
}

public class UIDrawListTests
{
    [Fact]
    public void The_draw_list_follows_every_change_of_the_hierarchy_between_builds()
    {
        using var engine = TestEngines.Create();
        var ui = engine.System<UISystem>();
        SceneObject Canvas(string name, int order)
        {
            var c = engine.CreateObject(name);
            c.AddComponent<Canvas>(x => x.SortOrder = order);
            return c;
        }
        Image Graphic(string name, SceneObject parent) => engine.CreateObject(name, parent).AddComponent<Image>();
        // Builds the list anew on each call with no frame in between, so a stale result kept from
        // the last build would show.
        string[] Drawn() => ui.BuildDrawList().Select(g => g.Name).ToArray();

        var hud = Canvas("HUD", 0);
        var menu = Canvas("Menu", 5);
        var bar = Graphic("bar", hud);
        var icon = Graphic("icon", bar.SceneObject);
        var panel = Graphic("panel", menu);
        Assert.Equal(new[] { "bar", "icon", "panel" }, Drawn());
        // Asked again with nothing changed: a repeated build must neither drop nor double an
        // entry.
        Assert.Equal(new[] { "bar", "icon", "panel" }, Drawn());

        bar.SceneObject.SetActive(false);
        Assert.Equal(new[] { "panel" }, Drawn());
        bar.SceneObject.SetActive(true);
        Assert.Equal(new[] { "bar", "icon", "panel" }, Drawn());
        icon.Enabled = false;
        Assert.Equal(new[] { "bar", "panel" }, Drawn());
        icon.Enabled = true;
        Assert.Equal(new[] { "bar", "icon", "panel" }, Drawn());
        // At -1 the menu goes below the HUD's 0, so its panel is now drawn first.
        menu.GetComponent<Canvas>()!.SortOrder = -1;
        Assert.Equal(new[] { "panel", "bar", "icon" }, Drawn());
        // Moving the icon to another canvas moves it in the drawing order too: after the panel, as
        // the menu's last child.
        icon.SceneObject.SetParent(menu);
        Assert.Equal(new[] { "panel", "icon", "bar" }, Drawn());
        var label = engine.CreateObject("label", hud).AddComponent<TextLabel>();
        Assert.Equal(new[] { "panel", "icon", "bar", "label" }, Drawn());
        panel.SceneObject.Destroy();
        // Destroy takes effect in the frame, unlike the changes above, so one has to run before
        // the list is read.
        engine.Frame(0.02f);
        Assert.Equal(new[] { "icon", "bar", "label" }, Drawn());
        var nested = engine.CreateObject("nested", hud);
        // A canvas inside the HUD still sorts by its own number. With 9 it comes after the HUD's
        // graphics, and "popup" stays last.
        nested.AddComponent<Canvas>(x => x.SortOrder = 9);
        Graphic("popup", nested);
        Assert.Equal(new[] { "icon", "bar", "label", "popup" }, Drawn());
        // Turning off the Canvas component is enough to drop its graphics, though the objects stay
        // active: the icon goes, and the HUD and nested canvas are untouched.
        menu.GetComponent<Canvas>()!.Enabled = false;
        Assert.Equal(new[] { "bar", "label", "popup" }, Drawn());

        // A touch button hides with the touch controls once a key is pressed, and shows when a finger comes down.
        ui.TouchButtons = TouchButtonsMode.Auto;
        // Having an action is what makes this a touch button. It stays visible at first, as no key
        // has been pressed yet.
        label.SceneObject.AddComponent<Button>(b => b.Action = "jump");
        Assert.Equal(new[] { "bar", "label", "popup" }, Drawn());
        engine.Input.QueueKey(Key.Space, true);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "bar", "popup" }, Drawn());
        // Without an action it no longer counts as a touch button, so it is drawn again at once
        // even though the key is still down.
        label.SceneObject.GetComponent<Button>()!.Action = null;
        Assert.Equal(new[] { "bar", "label", "popup" }, Drawn());
    }
}
