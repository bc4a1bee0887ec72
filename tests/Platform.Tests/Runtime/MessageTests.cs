/*
 * Checks that a SendMessage made from inside a receiver doesn't disturb the send already under
 * way. Echo behaviours on two objects write into one shared list, whose order shows how the nested
 * send falls inside the outer one.
 */
using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class MessageTests
{
    private sealed class Echo : Behaviour
    {
        public string label = "";
        public SceneObject? forward;
        public List<string> heard = null!;

        public void Hit(float amount)
        {
            heard.Add($"{label} {amount}");
            // A receiver that sends on, to an object with more behaviours than this one.
            forward?.SendMessage("Hit", amount + 1);
        }
    }

    [Fact]
    public void A_message_sent_from_inside_a_receiver_reaches_every_receiver_of_both_and_the_next_message_too()
    {
        using var engine = TestEngines.Create();
        var heard = new List<string>();
        var target = engine.CreateObject("Target");
        for (var i = 1; i <= 3; i++)
        {
            var label = $"b{i}";
            target.AddComponent<Echo>(e => { e.label = label; e.heard = heard; });
        }
        var first = engine.CreateObject("First");
        first.AddComponent<Echo>(e => { e.label = "a1"; e.heard = heard; e.forward = target; });
        first.AddComponent<Echo>(e => { e.label = "a2"; e.heard = heard; });

        // a1 passes on 1 + 1, so target's three behaviours hear 2 before a2 hears 1. The result
        // counts only the two receivers on first, not those reached by forwarding.
        Assert.Equal(2, first.SendMessage("Hit", 1f));
        Assert.Equal(2, first.SendMessage("Hit", 10f));

        Assert.Equal(new[] { "a1 1", "b1 2", "b2 2", "b3 2", "a2 1", "a1 10", "b1 11", "b2 11", "b3 11", "a2 10" }, heard);
    }
}
