namespace Tinderblade.Platform;

/// <summary>
/// A data-described object tree that copies are made from (effects, coin drops, after-images).
/// The prototype stays detached: it never runs, and its hooks never fire.
/// </summary>
public sealed class Template
{
    public Template(string name, SceneObject prototype)
    {
        if (prototype.Engine != null) throw new ArgumentException($"\"{prototype.Path}\" is part of a running scene; a template holds a detached tree", nameof(prototype));
        Name = name;
        Prototype = prototype;
    }

    public string Name { get; }

    public SceneObject Prototype { get; }

    /// <summary>A detached copy of the prototype, ready to be placed and attached.</summary>
    public SceneObject CreateDetachedCopy() => ObjectCloner.Clone(Prototype);

    public override string ToString() => $"template \"{Name}\"";
}
