using System.Diagnostics.CodeAnalysis;

namespace Tinderblade.Platform;

/// <summary>
/// Anything attached to a scene object: the game's behaviours and the engine's own parts
/// (bodies, colliders, renderers, animation controllers...). Lives as long as its object.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    // Lifecycle bookkeeping, driven by the engine.
    internal bool created;
    internal bool enableNotified;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine running this component's object; throws while the object is only a template.</summary>
    public Engine Engine => SceneObject.Engine ?? throw new InvalidOperationException($"\"{SceneObject.Path}\" is not part of a running scene");

    public string Name => SceneObject.Name;

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Hierarchy.Changed();
            if (value) MarkedDestroyed();
        }
    }

    private bool isDestroyed;

    /// <summary>Called as the component is marked destroyed, before any hook runs.</summary>
    private protected virtual void MarkedDestroyed() { }

    /// <summary>Whether this component takes part while its object is active. Toggling it runs the enable and disable hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Hierarchy.Changed();
            SceneObject?.Engine?.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.Engine != null && SceneObject.ActiveInHierarchy;

    /// <summary>Creation hook: once, when the object is first active in a running scene.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = SceneObject.GetComponent<T>();
        return component != null;
    }

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on \"{SceneObject?.Path}\"";
}

public static class Liveness
{
    /// <summary>
    /// The one test for "empty or destroyed": false for a null reference and for a destroyed
    /// component or object.
    /// </summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) => component is { IsDestroyed: false };

    public static bool IsAlive([NotNullWhen(true)] this SceneObject? sceneObject) => sceneObject is { IsDestroyed: false };

    /// <summary>
    /// The singleton test: a component that is not destroyed and belongs to the engine running
    /// on this thread. A reference left over from a disposed engine or a reloaded scene is empty.
    /// </summary>
    public static bool IsLive([NotNullWhen(true)] this Component? component) =>
        component is { IsDestroyed: false } && component.SceneObject is { IsDestroyed: false } o
        && o.Engine is { } e && ReferenceEquals(e, Engine.CurrentOrNull);
}
