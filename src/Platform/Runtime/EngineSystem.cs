namespace Tinderblade.Platform;

/// <summary>
/// A part of the engine that the frame loop drives: physics, animation, UI, camera, sound.
/// Each hook runs at its place in the frame; systems run in ascending <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>After input is sampled, before the physics steps (pointer dispatch to the UI).</summary>
    public virtual void BeforeFrame() { }

    /// <summary>Inside each physics step, after the behaviours' physics-step hooks: moves the world.</summary>
    public virtual void PhysicsStep(float step) { }

    /// <summary>Inside each physics step, after every system's <see cref="PhysicsStep"/> (trigger events).</summary>
    public virtual void AfterPhysicsStep() { }

    /// <summary>After the behaviours' frame hooks (animation controllers, camera).</summary>
    public virtual void AfterFrameHooks() { }

    /// <summary>After a new scene has replaced the old one and its objects are attached.</summary>
    public virtual void OnSceneChanged() { }
}
