/*
 * Checks when a behaviour's method is readied ahead of its first call: PrepareMessage does it for
 * one message name across a scene, and OperationCall.Resolve for the call it resolves. Each test
 * asks Operations.IsPrepared before and after, then makes the call and looks at its effect. The
 * first answer must be false, so each test needs a behaviour type of its own.
 */
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

// Calls are built once per method and kept for the process: these behaviour types are used by no
// other test, so nothing else has readied their calls.
public class OperationPrepareTests
{
    private sealed class Struck : Behaviour
    {
        public int Blows;

        public void Strike(float amount) => Blows++;

        /// <summary>
        /// Adds 10 where Strike adds 1, so a Blows of 1 proves that Strike ran once and Shatter not
        /// at all.
        /// </summary>
        public void Shatter() => Blows += 10;
    }

    private sealed class Pressed : Behaviour
    {
        public int Presses;

        public void Press() => Presses++;
    }

    [Fact]
    public void A_message_is_readied_for_every_behaviour_type_in_the_scene_switched_off_ones_too_and_only_that_message()
    {
        using var engine = TestEngines.Create();
        var crate = engine.CreateObject("Crate");
        var inner = engine.CreateObject("Inner", crate);
        inner.AddComponent<Struck>();
        inner.SetActive(false);
        var strike = typeof(Struck).GetMethod(nameof(Struck.Strike))!;
        var shatter = typeof(Struck).GetMethod(nameof(Struck.Shatter))!;
        Assert.False(Operations.IsPrepared(strike));

        Operations.PrepareMessage(engine, "Strike");

        Assert.True(Operations.IsPrepared(strike));
        Assert.False(Operations.IsPrepared(shatter));
        inner.SetActive(true);
        Assert.Equal(1, inner.SendMessage("Strike", 2f));
        Assert.Equal(1, inner.GetComponent<Struck>()!.Blows);
    }

    [Fact]
    public void A_call_named_in_content_is_readied_as_it_is_resolved()
    {
        using var engine = TestEngines.Create();
        var target = engine.CreateObject("Target");
        target.AddComponent<Pressed>();
        var press = typeof(Pressed).GetMethod(nameof(Pressed.Press))!;
        Assert.False(Operations.IsPrepared(press));

        // Resolving readies the method without running it; the one press counted at the end comes
        // from Invoke.
        var calls = OperationCall.Resolve(target, "Press", null, out var problem);

        Assert.Null(problem);
        Assert.Single(calls);
        Assert.True(Operations.IsPrepared(press));
        OperationCall.Invoke(calls, null);
        Assert.Equal(1, target.GetComponent<Pressed>()!.Presses);
    }
}
