using System.Numerics;
using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// Marks a behaviour whose whole state is its level data and what its hooks set up, so a copy
/// of it can be used again by <see cref="EffectPool"/> once its object has gone: it starts
/// afresh (enable, then start-up) like a new copy.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ReusableAttribute : Attribute
{
}

/// <summary>
/// Copies of one-shot effect templates (a hit's slash, a pickup's sparkle, landing dust) kept
/// for use again, so striking, landing and taking things makes no new objects once a level has
/// played a while. A copy that is destroyed (its last animation event, its timer) is switched
/// off and kept instead; the next one asked for is set back to its template's state first:
/// names, flags and placements of its parts, each component's level data, and what the
/// sprite renderers, animators, sounds and bodies (at rest) keep while running, and the shape
/// settings of box and circle colliders. Their bodies and fixtures are kept while the copy waits
/// and go back into the physics world as new ones would (contacts and trigger touches of the last
/// use are gone with its switch-off). Templates with another kind of component or a behaviour
/// that is not marked <see cref="ReusableAttribute"/> are refused.
/// </summary>
public sealed class EffectPool
{
    private sealed class Entry
    {
        public readonly Stack<SceneObject> Idle = new();
        public readonly List<SceneObject> All = new();
    }

    private readonly Engine engine;
    private readonly Dictionary<Template, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Template> refused = new(ReferenceEqualityComparer.Instance);

    internal EffectPool(Engine engine) => this.engine = engine;

    /// <summary>Copies of <paramref name="template"/> made so far in this scene, in use or waiting.</summary>
    public int Count(Template template) => entries.TryGetValue(template, out var e) ? e.All.Count : 0;

    /// <summary>Copies waiting for use.</summary>
    public int IdleCount(Template template) => entries.TryGetValue(template, out var e) ? e.Idle.Count : 0;

    /// <summary>Whether copies of <paramref name="template"/> can be kept for reuse (it is made only of parts known to start afresh).</summary>
    public bool Keeps(Template template)
    {
        if (entries.ContainsKey(template)) return true;
        if (refused.Contains(template)) return false;
        if (Refusal(template.Prototype) == null) return true;
        refused.Add(template);
        return false;
    }

    /// <summary>
    /// Makes copies, switched off, until the scene holds <paramref name="count"/> of the template
    /// (as a level loads). A template the level leaves out (null) readies nothing.
    /// </summary>
    public void Prewarm(Template? template, int count)
    {
        if (template == null) return;
        var e = EntryOf(template);
        while (e.All.Count < count) e.Idle.Push(Make(template, e));
    }

    /// <summary>A copy of the template at a position and rotation, as <see cref="Engine.Instantiate(Template, Vector3, Quaternion, SceneObject?)"/> gives.</summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation)
    {
        var e = EntryOf(template);
        var o = e.Idle.Count > 0 ? e.Idle.Pop() : Make(template, e);
        Reset(template.Prototype, o, isRoot: true);
        // last among the scene's objects, where a new copy would be
        engine.RemoveRoot(o);
        engine.AddRoot(o);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// A destroyed copy goes back to the pool: switched off, its timers and routines dropped. A
    /// destroyed part of a copy in use (one coin of a drop) is switched off and stays in its
    /// place, to be switched on again with the rest when the copy is used again.
    /// </summary>
    internal bool TakeBack(SceneObject o)
    {
        var root = o.Root;
        if (root.PooledFrom is not { } template || !entries.TryGetValue(template, out var e)) return false;
        root.ReturningToPool = true;
        try
        {
            o.SetActive(false);
        }
        finally
        {
            root.ReturningToPool = false;
        }
        StopRoutines(o);
        engine.ForgetDestroys(o);
        if (o == root) e.Idle.Push(o);
        return true;
    }

    /// <summary>The scene is going: its copies are destroyed with it and the next scene starts empty.</summary>
    internal void Forget()
    {
        foreach (var e in entries.Values)
            foreach (var o in e.All) o.PooledFrom = null;
        entries.Clear();
        refused.Clear();
    }

    private Entry EntryOf(Template template)
    {
        if (!entries.TryGetValue(template, out var e))
        {
            Check(template.Prototype, template);
            entries[template] = e = new Entry();
        }
        return e;
    }

    private SceneObject Make(Template template, Entry e)
    {
        var copy = template.CreateDetachedCopy();
        copy.SetActive(false);
        copy.PooledFrom = template;
        engine.Attach(copy, runHooks: false);
        // Its bodies and fixtures made now, as the level loads, ready for its first use.
        engine.System<PhysicsWorld>().Prebuild(copy);
        // Its animators meet their controllers now too, so the calls of their events are found
        // as the level loads rather than at the copy's first use.
        PrepareAnimators(copy);
        e.All.Add(copy);
        return copy;
    }

    private static void PrepareAnimators(SceneObject o)
    {
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Animator a) a.MeetObject();
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) PrepareAnimators(children[i]);
    }

    private static void Check(SceneObject part, Template template)
    {
        if (Refusal(part) is { } found)
            throw new InvalidOperationException($"{template} cannot be kept for reuse: \"{found.Part.Path}\" has a {found.Component.GetType().Name}, which is not known to start afresh");
    }

    /// <summary>The first part and component that would not start afresh, if any.</summary>
    private static (SceneObject Part, Component Component)? Refusal(SceneObject part)
    {
        foreach (var c in part.Components)
        {
            if (c is SpriteRenderer or Animator or AudioSource or Rigidbody2D or BoxCollider2D or CircleCollider2D) continue;
            if (c is Behaviour && c.GetType().GetCustomAttribute<ReusableAttribute>() != null) continue;
            return (part, c);
        }
        foreach (var child in part.Children)
            if (Refusal(child) is { } found) return found;
        return null;
    }

    private static void Reset(SceneObject prototype, SceneObject o, bool isRoot)
    {
        o.Name = prototype.Name;
        o.Tag = prototype.Tag;
        o.Layer = prototype.Layer;
        o.Transform.CopyLocalFrom(prototype.Transform);
        if (!isRoot) o.SetActive(prototype.ActiveSelf);
        var from = prototype.ComponentList;
        var to = o.ComponentList;
        for (int i = 0; i < to.Count; i++)
        {
            var c = to[i];
            c.Enabled = from[i].Enabled;
            switch (c)
            {
                case SpriteRenderer r: r.ResetFrom((SpriteRenderer)from[i]); break;
                case Animator a: a.ResetFrom((Animator)from[i]); break;
                case AudioSource s: s.ResetFrom((AudioSource)from[i]); break;
                case Rigidbody2D rb: rb.ResetFrom((Rigidbody2D)from[i]); break;
                case Collider col: col.ResetFrom((Collider)from[i]); break;
                case Behaviour b: b.started = false; break;
            }
        }
        for (int i = 0; i < o.ChildList.Count; i++) Reset(prototype.ChildList[i], o.ChildList[i], isRoot: false);
    }

    private void StopRoutines(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is Behaviour b && b.runningRoutines > 0) engine.Routines.StopAllOf(b);
        foreach (var child in o.ChildList) StopRoutines(child);
    }
}
