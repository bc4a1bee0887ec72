using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Tinderblade.Platform;

/// <summary>
/// One body of the physics world and the scene object it moves: a <see cref="Rigidbody2D"/>, or
/// the static body that stands in for an object whose colliders have no rigid body above them.
/// </summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public PhysicsBody(SceneObject owner, Rigidbody2D? rigidbody)
    {
        Owner = owner;
        Rigidbody = rigidbody;
    }

    public SceneObject Owner { get; }

    /// <summary>Null for a stand-in static body.</summary>
    public Rigidbody2D? Rigidbody { get; }

    public Body Body = null!;

    public readonly List<Collider> Colliders = new();

    /// <summary>The owner's transform version when the body and the transform last agreed.</summary>
    public int SyncedVersion;

    /// <summary>A stand-in static body that code has moved: it moves as a kinematic body from then on, so riders and contacts follow it.</summary>
    public bool Promoted;

    // Requests for the next step.
    public Vector2? MoveTarget;
    public float? MoveAngle;

    // Set up before a step, undone after it.
    public bool RestoreVelocity;
    public Vector2 SavedVelocity;
    public float SavedAngularVelocity;
    public bool Driven;
    public Vector2 DrivenPosition;
    public float DrivenAngle;
    public Vector2 Carry;
    public bool Carried;

    // A lower bound of the body's shapes' half-sizes, for the fixtures the library counted at the stamp.
    public Body? NarrowestOf;
    public int NarrowestStamp;
    public float Narrowest, NarrowestReach;

    public BodyType DesiredType => Rigidbody?.BodyType switch
    {
        RigidbodyType2D.Dynamic => BodyType.Dynamic,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => Promoted ? BodyType.Kinematic : BodyType.Static,
    };

    // A stand-in that nothing has moved is left out of the step's loops; its world hears when
    // its object moves (see PhysicsWorld.Wake).
    public int Sequence;
    public bool Still;
    public PhysicsWorld? StillIn;

    void ITransformWatcher.TransformChanged() => StillIn?.Wake(this);

    /// <summary>Back to a new one's state before it goes into a world again: no requests, nothing from a step.</summary>
    public void Clear()
    {
        Colliders.Clear();
        Promoted = false;
        MoveTarget = null;
        MoveAngle = null;
        RestoreVelocity = false;
        SavedVelocity = default;
        SavedAngularVelocity = 0f;
        Driven = false;
        Carry = default;
        Carried = false;
        Still = false;
    }

    public override string ToString() => $"body of \"{Owner.Path}\"";
}

/// <summary>
/// A library body kept out of the world, set back to exactly what a new one is before it goes in
/// again: every field is copied from a body that was made and never used, except its fixture
/// list (its own, and empty by then). Copying them all, rather than naming the ones we know the
/// library sets, leaves nothing of the last use behind (a force, a sleep time, a sweep).
/// </summary>
internal static class KeptBody
{
    private static readonly Body Pristine = new();

    private static readonly Action<Body, Body> CopyFields = MakeCopy();

    private static Action<Body, Body> MakeCopy()
    {
        var copy = new DynamicMethod("ResetBody", typeof(void), new[] { typeof(Body), typeof(Body) }, typeof(Body).Module, skipVisibility: true);
        var il = copy.GetILGenerator();
        for (var type = typeof(Body); type != null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly) continue; // the fixture list
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Stfld, field);
            }
        il.Emit(OpCodes.Ret);
        return copy.CreateDelegate<Action<Body, Body>>();
    }

    /// <summary>
    /// Builds the copy that sets kept bodies back, if it is not built yet: called wherever a body
    /// is put away to be used again (mostly as a level loads), so that the first use in play
    /// builds nothing.
    /// </summary>
    public static void Ready() => RuntimeHelpers.RunClassConstructor(typeof(KeptBody).TypeHandle);

    /// <summary>Makes <paramref name="body"/> (out of any world, no fixtures) as new.</summary>
    public static void Reset(Body body)
    {
        if (body.World != null || body.FixtureList.Count != 0)
            throw new InvalidOperationException("only a body out of the world and without fixtures can be used again");
        CopyFields(Pristine, body);
    }

    /// <summary>Takes every fixture off a body that has left the world (the library's own removal wants the world).</summary>
    public static void DropFixtures(Body body)
    {
        Ready();
        var list = FixturesOf(body.FixtureList);
        for (int i = 0; i < list.Count; i++) SetBody(list[i], null);
        list.Clear();
        GenerationOf(body.FixtureList)++;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Fixture> FixturesOf(FixtureCollection fixtures);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_generationStamp")]
    private static extern ref int GenerationOf(FixtureCollection fixtures);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Body")]
    private static extern void SetBody(Fixture fixture, Body? body);
}
