using Tinderblade.Platform;

namespace Tinderblade.Platform.Tests.Runtime;

public class SystemOrderTests
{
    // Stands for a trigger hook that copies the scene's first animated effect: the copy brings
    // in a system of its own while the systems of the step are being run.
    private sealed class Spawner : EngineSystem
    {
        public override void AfterPhysicsStep()
        {
            if (Engine.GetSystem<Late>() == null) Engine.AddSystem(new Late());
        }
    }

    private sealed class Late : EngineSystem
    {
        public int Steps;
        public int Frames;

        public override void PhysicsStep(float step) => Steps++;

        public override void AfterFrameHooks() => Frames++;
    }

    // Each frame hook calls only the systems that override it; one that gets its hooks from a
    // base class of its own, or overrides only some, must still be called at each of those.
    private class Counting : EngineSystem
    {
        public readonly List<string> Calls = new();

        public override void BeforeFrame() => Calls.Add("before");

        public override void PhysicsStep(float step) => Calls.Add("step");
    }

    private sealed class Inherits : Counting
    {
        public override void AfterPhysicsStep() => Calls.Add("after step");

        public override void AfterFrameHooks() => Calls.Add("after frame");
    }

    [Fact]
    public void Systems_are_called_at_every_hook_they_or_their_base_classes_override()
    {
        using var engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        var counting = engine.AddSystem(new Counting());
        var inherits = engine.AddSystem(new Inherits());
        engine.Frame(0.02f);
        Assert.Equal(new[] { "before", "step" }, counting.Calls);
        Assert.Equal(new[] { "before", "step", "after step", "after frame" }, inherits.Calls);
    }

    // Each type's answer is kept: asking before a system is added, or by a base class, must
    // still find what the systems are now.
    [Fact]
    public void A_system_is_found_by_its_own_or_a_base_type_once_added_even_if_asked_for_before()
    {
        using var engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        Assert.Null(engine.GetSystem<Counting>());
        Assert.Null(engine.GetSystem<Inherits>());
        var inherits = engine.AddSystem(new Inherits());
        Assert.Same(inherits, engine.GetSystem<Counting>());
        Assert.Same(inherits, engine.GetSystem<Inherits>());
        Assert.Null(engine.GetSystem<Late>());
        var late = engine.AddSystem(new Late(), order: -1);
        Assert.Same(late, engine.GetSystem<Late>());
        Assert.Same(inherits, engine.GetSystem<Counting>());
        using var other = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        Assert.Null(other.GetSystem<Late>());
    }

    [Fact]
    public void A_system_added_during_a_step_joins_from_its_next_pass()
    {
        using var engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath() });
        engine.AddSystem(new Spawner());
        engine.Frame(0.02f);
        var late = engine.GetSystem<Late>();
        Assert.NotNull(late);
        Assert.Equal((0, 1), (late.Steps, late.Frames));
        engine.Frame(0.02f);
        Assert.Equal((1, 2), (late.Steps, late.Frames));
    }
}
