using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>What the enemies, the dummy and the breakables share: their named body children and their effect copies.</summary>
internal static class EnemyParts
{
    /// <summary>A direct child the behaviour cannot work without; a level that lacks it gets a message naming both.</summary>
    public static SceneObject Child(Behaviour owner, string name)
    {
        foreach (var c in owner.SceneObject.Children)
            if (c.Name == name) return c;
        throw new InvalidOperationException($"\"{owner.SceneObject.Path}\" has a {owner.GetType().Name} but no child named \"{name}\"");
    }

    /// <summary>The rigid body of a part the behaviour moves; a level that leaves it out gets a message naming the part.</summary>
    public static Rigidbody2D Body(Behaviour owner, SceneObject part) =>
        part.GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"\"{part.Path}\" of the {owner.GetType().Name} has no Rigidbody2D");

    /// <summary>A copy of an effect template; a level that leaves the template out just shows no effect.</summary>
    public static SceneObject? Copy(Behaviour owner, Template? template, Vector3 position, Quaternion rotation) =>
        template == null ? null : owner.Engine.Instantiate(template, position, rotation);

    /// <summary>A one-shot effect from the scene's effect pool; a level that leaves the template out just shows no effect.</summary>
    public static SceneObject? Effect(Behaviour owner, Template? template, Vector3 position, Quaternion rotation) =>
        template == null ? null : owner.Engine.Effects.Spawn(template, position, rotation);

    /// <summary>A one-shot effect from the pool, with the template's own rotation.</summary>
    public static SceneObject? Effect(Behaviour owner, Template? template, Vector3 position) =>
        template == null ? null : owner.Engine.Effects.Spawn(template, position, template.Prototype.Transform.Rotation);

    /// <summary>
    /// What a defeated enemy or a broken prop leaves (coins): from the effect pool when the
    /// template can be kept there, else a new copy (a level may drop anything).
    /// </summary>
    public static SceneObject? Drop(Behaviour owner, Template? template, Vector3 position, Quaternion rotation) =>
        template == null ? null
        : owner.Engine.Effects.Keeps(template) ? owner.Engine.Effects.Spawn(template, position, rotation)
        : owner.Engine.Instantiate(template, position, rotation);

    /// <summary>
    /// The marks a fighting enemy leaves, made ready as the level loads: a few hits' slashes,
    /// blood and points, one death's burst, and its drop.
    /// </summary>
    public static void PrewarmMarks(Behaviour owner, Template? slash, Template? blood, Template? points, Template? deathChunks, Template? deathBlood, Template? drop)
    {
        var effects = owner.Engine.Effects;
        effects.Prewarm(slash, 3);
        effects.Prewarm(blood, 3);
        effects.Prewarm(points, 3);
        effects.Prewarm(deathChunks, 1);
        effects.Prewarm(deathBlood, 1);
        PrewarmDrop(owner, drop, 2);
    }

    /// <summary>Copies of a drop made ready as the level loads, when it can be kept in the effect pool.</summary>
    public static void PrewarmDrop(Behaviour owner, Template? template, int count)
    {
        if (template != null && owner.Engine.Effects.Keeps(template)) owner.Engine.Effects.Prewarm(template, count);
    }

    /// <summary>A copy with the template's own rotation.</summary>
    public static SceneObject? Copy(Behaviour owner, Template? template, Vector3 position) =>
        template == null ? null : owner.Engine.Instantiate(template, position, template.Prototype.Transform.Rotation);

    /// <summary>A turn about z by a random angle from 0 to <paramref name="maxDegrees"/>, both included.</summary>
    public static Quaternion Spin(GameRandom random, float maxDegrees) => GameMath.Euler(0f, 0f, random.Range(0f, maxDegrees));

    /// <summary>The edges of an upright box on the debug overlay: bottom, right, top, left.</summary>
    public static void DrawBox(IDebugDraw draw, Vector2 centre, float width, float height, Color color)
    {
        var bl = new Vector2(centre.X - width * 0.5f, centre.Y - height * 0.5f);
        var tr = new Vector2(centre.X + width * 0.5f, centre.Y + height * 0.5f);
        var br = new Vector2(tr.X, bl.Y);
        var tl = new Vector2(bl.X, tr.Y);
        draw.Line(bl, br, color);
        draw.Line(br, tr, color);
        draw.Line(tr, tl, color);
        draw.Line(tl, bl, color);
    }
}
