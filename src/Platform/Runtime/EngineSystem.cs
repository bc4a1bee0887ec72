namespace Tinderblade.Platform;

/// <summary>
/// A part of the engine that the frame loop drives: physics, animation, UI, camera, sound.
/// Each hook runs at its place in the frame; systems run in ascending <see cref="Order"/>, given
/// when the system is added (the engine's own are listed with their orders in <see cref="StandardSystems"/>).
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Where the system's hooks run among the others' (ascending; equal orders run in the order added).</summary>
    public int Order { get; internal set; }

    /// <summary>After input is sampled, before the physics steps (pointer dispatch to the UI).</summary>
    public virtual void BeforeFrame() { }

    /// <summary>Inside each physics step, after the behaviours' physics-step hooks: moves the world.</summary>
    public virtual void PhysicsStep(float step) { }

    /// <summary>Inside each physics step, after every system's <see cref="PhysicsStep"/> (trigger events).</summary>
    public virtual void AfterPhysicsStep() { }

    /// <summary>After the behaviours' frame hooks (animation controllers, camera).</summary>
    public virtual void AfterFrameHooks() { }

    /// <summary>
    /// During a scene load, once the old scene's objects are destroyed and before the new
    /// scene's are attached: what survived the load is all that is left.
    /// </summary>
    public virtual void OnSceneUnloaded() { }

    /// <summary>After a new scene has replaced the old one and its objects are attached.</summary>
    public virtual void OnSceneChanged() { }
}
