namespace Tinderblade.Platform;

/// <summary>
/// The engine's own systems and their order in the frame, in one place. Every engine gets
/// them when it is made, before any object exists, so a component finds its system with
/// <see cref="Engine.System{T}"/> and nothing is created on first use. A host adds its own
/// (the ad network, a benchmark's probes) with <see cref="Engine.AddSystem{T}"/> before the
/// first scene; content may set their fields in project.yaml.
/// </summary>
public static class StandardSystems
{
    /// <summary>Pointers and key bindings reach the buttons first, so the whole frame sees a press.</summary>
    public const int UIOrder = -100;

    /// <summary>Physics, drawing, parallax, sound and the platform services; a system added without an order runs here too.</summary>
    public const int DefaultOrder = 0;

    /// <summary>Animation controllers, after the behaviours' frame hooks have set their parameters.</summary>
    public const int AnimationOrder = 100;

    /// <summary>The camera last, once everything it follows has moved and animated.</summary>
    public const int CameraOrder = 200;

    internal static void Register(Engine engine)
    {
        engine.AddSystem(new UISystem(), UIOrder);
        engine.AddSystem(new PhysicsWorld());
        engine.AddSystem(new RenderSystem());
        engine.AddSystem(new ParallaxLayers());
        engine.AddSystem(new AudioSystem());
        engine.AddSystem(new PlatformServices());
        engine.AddSystem(new AnimationSystem(), AnimationOrder);
        engine.AddSystem(new CameraSystem(), CameraOrder);
    }
}
