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
