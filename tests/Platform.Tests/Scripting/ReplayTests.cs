/*
 * Replays a text script of inputs on a small level and checks the trace, which has one line of
 * JSON per frame. Script actions press on-screen buttons whose bindings call Walker's methods by
 * name, while the named button and the S key are read by Walker in its frame hook. Run ties this
 * together and returns the trace lines. The last two tests use the script parser alone, for its
 * errors and for the order of its entries.
 */
using System.Numerics;
using System.Text.Json;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Scripting;

public class Walker : Behaviour
{
    public enum Mode { Standing, Walking }

    public float speed = 6f;
    public Mode mode;
    public string label = "not traced"; // text is not a number or a flag
    private bool moveLeft;
    private bool moveRight;
    private int jumps;
    /// <summary>
    /// Means that S has not been pressed; 0 would not do, as it is a real frame number.
    /// </summary>
    private int saves = -1;
    /// <summary>
    /// JSON has no number for infinity, so the trace shows this value as the text "-Infinity" until
    /// the named button is pressed.
    /// </summary>
    private float lastInputTime = float.NegativeInfinity;
    public int Presses { get; private set; }

    public void LeftButtonDown() => moveLeft = true;
    public void LeftButtonUp() => moveLeft = false;
    public void RightButtonDown() => moveRight = true;
    public void RightButtonUp() => moveRight = false;
    public void JumpButtonDown(PointerEventData data) { jumps++; Presses++; }

    protected internal override void OnFrame()
    {
        // Left wins when both are held.
        float dir = moveLeft ? -1 : moveRight ? 1 : 0;
        mode = dir == 0 ? Mode.Standing : Mode.Walking;
        Transform.Position += new Vector3(dir * speed * Clock.DeltaTime, 0, 0);
        if (Input.GetButtonDown("Jump")) { jumps++; lastInputTime = Clock.Time; }
        if (Input.GetKeyDown(Key.S)) saves = Clock.FrameCount;
    }
}

/// <summary>Reports the walker's speed as a body would.</summary>
public class FakeBody : Component, IVelocitySource
{
    private Vector3 last;
    public Vector2 Velocity { get; private set; }
    /// <summary>
    /// Takes the velocity from the distance moved since the last call, so it must be called once
    /// per frame, after the frame. The first call measures from the origin, and a dt of zero gives
    /// zero velocity instead of a division by zero.
    /// </summary>
    public void Sample(float dt)
    {
        var now = Transform.Position;
        Velocity = dt > 0 ? (now - last).XY() / dt : Vector2.Zero;
        last = now;
    }
}

public class ReplayTests
{
    /// <summary>
    /// A press counts from its own frame and a release ends it in its own frame: right is held in
    /// frames 0 to 9, ten frames, and left in frames 22 to 29, eight frames.
    /// </summary>
    private const string Script = """
        # walk right, jump twice (on-screen, then the named button), save, walk left
        0 right down
        10 right up
        12 jump down   # the on-screen jump button, pressed through its action
        13 jump up
        14 button:Jump down
        15 button:Jump up
        20 key:S down
        21 key:S up
        22 left down
        30 left up
        """;

    private static Engine Level()
    {
        var engine = TestEngines.Create();
        var player = engine.CreateObject("Player");
        player.AddComponent<Walker>();
        player.AddComponent<FakeBody>();
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var i = 0;
        // Jump has no release method, so its "up" in the script calls nothing on the player.
        foreach (var (action, down, up) in new[] { ("left", "LeftButtonDown", "LeftButtonUp"), ("right", "RightButtonDown", "RightButtonUp"), ("jump", "JumpButtonDown", null) })
        {
            var o = engine.CreateObject(action, canvas);
            // The callback advances i, which puts the buttons at x = 40, 100 and 160; at 40 wide
            // they do not overlap.
            o.AddComponent<RectTransform>(r => { r.Anchor(Vector2.Zero); r.AnchoredPosition = new Vector2(40 + 60 * i++, 320); r.Size = new Vector2(40, 40); });
            o.AddComponent<Button>(b =>
            {
                b.Action = action;
                b.OnPointerDown.Add(new ButtonBinding { target = "Player", operation = down });
                if (up != null) b.OnPointerUp.Add(new ButtonBinding { target = "Player", operation = up });
            });
        }
        return engine;
    }

    private static List<string> Run(string script, int frames, params string[] watch)
    {
        using var engine = Level();
        var player = new InputScriptPlayer(InputScript.Parse("replay.txt", script));
        var output = new StringWriter();
        using var trace = new FrameTrace(output, watch);
        var body = engine.FindObject("Player")!.GetComponent<FakeBody>()!;
        for (int f = 0; f < frames; f++)
        {
            // The order matters: the script's input must be in place before the frame that reads
            // it, and the velocity must be sampled after the move but before the trace records it.
            player.Apply(engine);
            engine.Frame(1f / 60f);
            body.Sample(1f / 60f);
            trace.Record(engine);
        }
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    [Fact]
    public void A_replayed_script_gives_the_same_trace_twice()
    {
        var first = Run(Script, 40, "Player", "Nobody");
        var second = Run(Script, 40, "Player", "Nobody");
        Assert.Equal(40, first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_trace_shows_position_velocity_and_the_number_and_flag_fields_of_behaviours()
    {
        var lines = Run(Script, 40, "Player", "Nobody");
        // Each frame writes one line, so the line's index is the frame number.
        JsonElement At(int frame) => JsonDocument.Parse(lines[frame]).RootElement;

        var f9 = At(9);
        Assert.Equal(9, f9.GetProperty("frame").GetInt32());
        // The clock has already advanced when a frame is recorded, so frame 9 shows ten steps of
        // time.
        Assert.Equal(10 / 60.0, f9.GetProperty("time").GetDouble(), 5);
        var player = f9.GetProperty("objects").GetProperty("Player");
        // A watched name with no object is written as null and not left out.
        Assert.Equal(JsonValueKind.Null, f9.GetProperty("objects").GetProperty("Nobody").ValueKind);
        Assert.Equal(6f * 10 / 60f, player.GetProperty("position")[0].GetSingle(), 4); // walked right since frame 0
        Assert.Equal(6f, player.GetProperty("velocity")[0].GetSingle(), 3);
        var walker = player.GetProperty("behaviours").GetProperty("Walker");
        Assert.True(walker.GetProperty("moveRight").GetBoolean());
        Assert.Equal("Walking", walker.GetProperty("mode").GetString());
        Assert.Equal("-Infinity", walker.GetProperty("lastInputTime").GetString());
        Assert.False(walker.TryGetProperty("label", out _));
        Assert.Equal(0, walker.GetProperty("Presses").GetInt32());

        var last = At(39).GetProperty("objects").GetProperty("Player").GetProperty("behaviours").GetProperty("Walker");
        Assert.Equal(2, last.GetProperty("jumps").GetInt32()); // the on-screen button and the named button
        Assert.Equal(20, last.GetProperty("saves").GetInt32()); // S went down in exactly frame 20
        // The named button goes down in frame 14, whose time is 15/60 = 0.25.
        Assert.Equal(14 / 60.0 + 1 / 60.0, last.GetProperty("lastInputTime").GetSingle(), 4);
        // Each frame of walking covers 6/60 = 0.1, so ten frames right and eight left end at 0.2.
        Assert.Equal(6f * (10 - 8) / 60f, At(39).GetProperty("objects").GetProperty("Player").GetProperty("position")[0].GetSingle(), 4);
    }

    [Theory]
    [InlineData("0 right\n", 1, "expected \"FRAME ACTION down|up\"")]
    [InlineData("# ok\n-1 right down\n", 2, "not a frame number")]
    [InlineData("5 rihgt down\n", 1, "\"rihgt\" is not an action")]
    [InlineData("5 key:Shift down\n", 1, "\"Shift\" is not a key")]
    [InlineData("5 jump pressed\n", 1, "should be down or up")]
    [InlineData("5 button: down\n", 1, "needs a button name")]
    public void Bad_script_lines_are_named(string text, int line, string fault)
    {
        var e = Assert.Single(Assert.Throws<ContentException>(() => InputScript.Parse("replay.txt", text)).Errors);
        Assert.Equal(("replay.txt", line), (e.File, e.Line));
        Assert.Contains(fault, e.Problem);
    }

    [Fact]
    public void Inputs_of_one_frame_apply_in_the_order_written_even_when_lines_are_out_of_order()
    {
        var s = InputScript.Parse("r.txt", "9 key:S down\n3 left down\n3 left up\n");
        // Entries are sorted by frame, and those of the same frame keep their written order;
        // swapped, the release would come before the press. The key's name is stored without its
        // "key:" prefix.
        Assert.Equal(new[] { (3, "left", true), (3, "left", false), (9, "S", true) }, s.Entries.Select(e => (e.Frame, e.Name, e.Down)));
    }
}
