using System.Text;

namespace Tinderblade.Platform;

/// <summary>
/// A named node of the scene graph: a transform, components, children, a tag, a layer and an
/// active flag. An object made with <c>new</c> is detached (a template part, or one being built);
/// it joins a running scene through the engine or by being parented under an object that has.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new();
    private readonly List<SceneObject> children = new();
    private string name;
    private int layer;
    private bool activeSelf = true;

    public SceneObject(string name = "Object")
    {
        this.name = name;
        Transform = new Transform(this);
    }

    public string Name
    {
        get => name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(name, value)) return;
            name = value;
            ForgetPaths(this);
        }
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= LayerNames.Count) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised when the layer changes, so physics can refilter this object's colliders.</summary>
    public event Action<SceneObject>? LayerChanged;

    public Transform Transform { get; }

    public SceneObject? Parent
    {
        get => parent;
        private set
        {
            parent = value;
            // A move under a parent is no longer the object's own placement.
            Transform.parkedColumn = float.NaN;
            ForgetPaths(this);
            Hierarchy.Changed();
        }
    }

    private SceneObject? parent;

    public IReadOnlyList<SceneObject> Children => children;

    internal List<SceneObject> ChildList => children;

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    /// <summary>The engine this object runs in; null while detached.</summary>
    public Engine? Engine
    {
        get => engine;
        internal set
        {
            engine = value;
            Hierarchy.Changed();
        }
    }

    private Engine? engine;

    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Hierarchy.Changed();
        }
    }

    private bool isDestroyed;

    /// <summary>The template whose effect pool this copy goes back to when destroyed.</summary>
    internal Template? PooledFrom { get; set; }

    /// <summary>Being switched off on its way back to the effect pool (its sounds ring out as a destroyed object's do).</summary>
    internal bool ReturningToPool { get; set; }

    /// <summary>Set by <see cref="KeepAcrossSceneLoads"/>; such an object outlives scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Own flag and every ancestor's flag are set.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf) return false;
            return true;
        }
    }

    /// <summary>"Root/Child/Grandchild", for messages (and each sound played, so it is kept until a name or parent above changes).</summary>
    public string Path
    {
        get
        {
            if (Parent == null) return name;
            if (path != null) return path;
            var sb = new StringBuilder(name);
            for (var p = Parent; p != null; p = p.Parent) sb.Insert(0, p.name + "/");
            return path = sb.ToString();
        }
    }

    private string? path;

    private static void ForgetPaths(SceneObject o)
    {
        o.path = null;
        foreach (var c in o.children) ForgetPaths(c);
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Hierarchy.Changed();
        Engine?.RefreshSubtree(this);
    }

    /// <summary>Marks this (root) object to survive scene loads; a child is carried with its root.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Parent != null)
        {
            // Only whole trees move between scenes; detach to the root like a level designer would expect.
            SetParent(null);
        }
        SurvivesSceneLoads = true;
    }

    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        AttachComponent(component, configure == null ? null : c => configure((T)c));
        return component;
    }

    public Component AddComponent(Type type, Action<Component>? configure = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component, configure);
        return component;
    }

    private void AttachComponent(Component component, Action<Component>? configure)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Path}\" is destroyed");
        component.SceneObject = this;
        configure?.Invoke(component);
        components.Add(component);
        Hierarchy.Changed();
        if (Engine != null)
        {
            Engine.Register(component);
            Engine.RefreshComponent(component);
        }
    }

    internal void AddComponentDetached(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
        Hierarchy.Changed();
    }

    internal void RemoveComponentInternal(Component component)
    {
        components.Remove(component);
        Hierarchy.Changed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>On this object, else on the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>On this object, else the first found below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            if (child.GetComponentInChildren<T>(includeInactive) is { } t) return t;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var own in GetComponents<T>()) yield return own;
        foreach (var child in children.ToArray())
        {
            if (!includeInactive && !child.activeSelf) continue;
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive)) yield return t;
        }
    }

    /// <summary>A direct child by name, or a descendant by a path such as "Alive/Health Bar".</summary>
    public SceneObject? FindChild(string nameOrPath) => FindChild(nameOrPath.AsSpan());

    /// <summary><see cref="FindChild(string)"/> on a part of a longer path, cutting out no strings.</summary>
    internal SceneObject? FindChild(ReadOnlySpan<char> nameOrPath)
    {
        var o = this;
        while (true)
        {
            var slash = nameOrPath.IndexOf('/');
            var part = slash < 0 ? nameOrPath : nameOrPath[..slash];
            SceneObject? next = null;
            var list = o.children;
            for (int i = 0; i < list.Count; i++)
                if (part.SequenceEqual(list[i].name)) { next = list[i]; break; }
            if (next == null) return null;
            o = next;
            if (slash < 0) return o;
            nameOrPath = nameOrPath[(slash + 1)..];
        }
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the top level). With
    /// <paramref name="keepWorldPlacement"/> it stays where it is in the world.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent == Parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"\"{Path}\" cannot be placed under its own descendant \"{parent.Path}\"");
        if (parent is { IsDestroyed: true }) throw new InvalidOperationException($"\"{parent.Path}\" is destroyed");
        if (Engine != null && parent != null && parent.Engine != Engine)
            throw new InvalidOperationException($"\"{Path}\" is in a running scene; \"{parent.Path}\" is not");

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent != null) Parent.children.Remove(this);
        else Engine?.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent.Transform.ChildJoining();
            parent.children.Add(this);
            SurvivesSceneLoads = false;
        }
        else Engine?.AddRoot(this);

        if (keepWorldPlacement)
        {
            Transform.Rotation = worldRot;
            Transform.Position = worldPos;
            var ps = parent?.Transform.LossyScale ?? Vector3One;
            Transform.LocalScale = new System.Numerics.Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        else Transform.Invalidate();

        if (parent?.Engine != null && Engine == null) parent.Engine.Attach(this, runHooks: true);
        else Engine?.RefreshSubtree(this);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void AddChildDetached(SceneObject child)
    {
        child.Parent = this;
        Transform.ChildJoining();
        children.Add(child);
    }

    internal void RemoveChildInternal(SceneObject child)
    {
        children.Remove(child);
        child.Parent = null;
    }

    /// <summary>
    /// Sends a named message to every behaviour on this object that has an operation of that
    /// name. With <paramref name="requireReceiver"/>, an object without one is logged as an error.
    /// </summary>
    public int SendMessage(string operation, object? argument = null, bool requireReceiver = false)
    {
        int received = Operations.Send(this, operation, argument);
        if (received == 0 && requireReceiver)
            (Engine?.Log ?? Engine.CurrentOrNull?.Log)?.Error($"SendMessage \"{operation}\" has no receiver on \"{Path}\"");
        return received;
    }

    /// <summary>Destroys this object and its children at the end of the frame, or after game-clock seconds.</summary>
    public void Destroy(float delaySeconds = 0f)
    {
        if (IsDestroyed) return;
        if (Engine == null) { DestroyNow(); return; }
        Engine.ScheduleDestroy(this, delaySeconds);
    }

    /// <summary>Destroys this object and its children at once.</summary>
    public void DestroyNow()
    {
        if (IsDestroyed) return;
        if (Engine != null) Engine.DestroyImmediately(this);
        else MarkDestroyedDetached(this);
    }

    private static void MarkDestroyedDetached(SceneObject o)
    {
        o.Parent?.children.Remove(o);
        o.Parent = null;
        foreach (var d in o.SelfAndDescendants())
        {
            d.IsDestroyed = true;
            foreach (var c in d.components) c.IsDestroyed = true;
        }
    }

    /// <summary>This object, then everything below it, depth first (a snapshot).</summary>
    public List<SceneObject> SelfAndDescendants()
    {
        var list = new List<SceneObject>();
        SelfAndDescendants(list);
        return list;
    }

    /// <summary>This object, then everything below it, depth first, added to <paramref name="into"/>.</summary>
    internal void SelfAndDescendants(List<SceneObject> into)
    {
        Collect(this, into);

        static void Collect(SceneObject o, List<SceneObject> into)
        {
            into.Add(o);
            foreach (var c in o.children) Collect(c, into);
        }
    }

    public override string ToString() => IsDestroyed ? $"{name} (destroyed)" : name;
}
