/*
 * Checks what an engine has from the start: its systems, sorted by an order number, and the type
 * names that content may use. Marker systems write their names to one shared log from a frame
 * hook, so the log shows the order in which they were called. The name lookups compare a registry
 * given the fixtures' assembly with one given none.
 */
using Tinderblade.Platform.Tests.Content;

namespace Tinderblade.Platform.Tests.Runtime;

public class StartUpTests
{
    private sealed class Marker : EngineSystem
    {
        public readonly List<string> log;
        private readonly string name;

        public Marker(List<string> log, string name) => (this.log, this.name) = (log, name);

        public override void AfterFrameHooks() => log.Add(name);
    }

    [Fact]
    public void Every_engine_starts_with_its_systems_in_frame_order_and_added_ones_take_their_place()
    {
        using var engine = TestEngines.Create();
        Assert.Equal(
            new[] { typeof(UISystem), typeof(PhysicsWorld), typeof(RenderSystem), typeof(ParallaxLayers), typeof(AudioSystem), typeof(PlatformServices), typeof(AnimationSystem), typeof(CameraSystem) },
            engine.Systems.Select(s => s.GetType()));

        var log = new List<string>();
        // Added out of order on purpose: one above the camera's order comes last, one below the
        // UI's comes first, and the two without an order stay between them in the order they were
        // added.
        engine.AddSystem(new Marker(log, "late"), StandardSystems.CameraOrder + 1);
        engine.AddSystem(new Marker(log, "first default"));
        engine.AddSystem(new Marker(log, "second default"));
        engine.AddSystem(new Marker(log, "early"), StandardSystems.UIOrder - 1);
        engine.Frame(0.02f);
        Assert.Equal(new[] { "early", "first default", "second default", "late" }, log);
        var order = engine.Systems.Select(s => s.Order).ToList();
        // Sorting changes nothing only if the list already ascends; equal orders are allowed.
        Assert.Equal(order.Order(), order);

        using var other = TestEngines.Create();
        // The UI system passed here already belongs to the first engine, so the second must refuse
        // it.
        var again = Assert.Throws<InvalidOperationException>(() => other.AddSystem(engine.System<UISystem>()));
        Assert.Equal("UISystem is already a system of an engine", again.Message);
    }

    [Fact]
    public void Content_names_only_the_classes_of_the_assemblies_the_host_hands_over()
    {
        var withFixtures = new ContentTypes(new[] { typeof(FixtureKinds).Assembly });
        Assert.Equal(typeof(FixtureKinds), withFixtures.FindComponent(nameof(FixtureKinds), out _));
        Assert.Equal(typeof(Rigidbody2D), withFixtures.FindComponent(nameof(Rigidbody2D), out _));
        Assert.Equal(typeof(PhysicsWorld), withFixtures.FindSystem(nameof(PhysicsWorld), out _));

        // The fixtures' assembly is loaded in this process, but nobody handed it over.
        var bare = new ContentTypes(null);
        // An unknown name gives null and a reason in the out parameter, not an exception.
        Assert.Null(bare.FindComponent(nameof(FixtureKinds), out var problem));
        Assert.Equal("there is no component type named \"FixtureKinds\" (the engine was given no game assembly)", problem);
        Assert.Equal(typeof(Rigidbody2D), bare.FindComponent(nameof(Rigidbody2D), out _));
    }
}
