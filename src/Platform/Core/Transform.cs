using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent, with the world values
/// derived from the parent chain. Rotations are quaternions underneath and Euler degrees at the
/// edges; turning 180 degrees about y mirrors the object and everything under it.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;
    // Told whenever the world placement changes: the draw list keeps each renderer's placement
    // between frames and looks again only at those it hears of.
    private ITransformWatcher? watcher;
    // The draw list's entry of the object's renderer, called directly rather than through the
    // interface; a move of a sprite far from the camera reads one stretch of its entry, and once
    // the entry has a move waiting (parkedColumn), none of it.
    private RenderEntry? drawn;
    private List<ITransformWatcher>? moreWatchers;
    // Left by the draw list once that entry has a move waiting in its column far from the view:
    // the column's number, so that further moves which keep the object there tell nobody. NaN
    // when every move must be told; a new scale or parent clears it, the draw list must see those.
    internal float parkedColumn = float.NaN;
    // The inverse of localToWorld, made when first asked for after a move: bodies of child
    // objects write their position back through it every physics step.
    private Matrix4x4 worldToLocal;
    private bool inverseDirty = true;
    // A turned object's scale and turn as a matrix, kept until either changes: a walking enemy
    // faces left for seconds on end while its position changes every step.
    private Matrix4x4 scaleAndTurn;
    private bool turnDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Grows every time the world placement of this transform changes and the last value was read.</summary>
    public int Version
    {
        get
        {
            if (quiet) Unquiet();
            return version;
        }
    }

    private int version;

    // This transform and everything below it are marked moved already, have no watcher, and
    // nobody has read their matrix or version since: a move above has nothing to tell them (an
    // enemy's probe points and health bar under its body, moved every physics step and read by
    // position alone). Whatever reads them clears the mark, up the chain, first.
    private bool quiet;

    private void Unquiet()
    {
        for (var t = this; t != null && t.quiet; t = t.Parent) t.quiet = false;
    }

    /// <summary>A child is joining this transform: moves from above must reach it again.</summary>
    internal void ChildJoining()
    {
        if (quiet) Unquiet();
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); turnDirty = true; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => GameMath.ToEuler(localRotation);
        set => LocalRotation = GameMath.Euler(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; turnDirty = true; parkedColumn = float.NaN; Invalidate(); }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (quiet) Unquiet();
            if (worldDirty)
            {
                // Most objects are never turned: their matrix is the scale and the position as they stand.
                Matrix4x4 local;
                if (localRotation.IsIdentity)
                    local = new Matrix4x4(localScale.X, 0f, 0f, 0f, 0f, localScale.Y, 0f, 0f, 0f, 0f, localScale.Z, 0f, localPosition.X, localPosition.Y, localPosition.Z, 1f);
                else
                {
                    if (turnDirty)
                    {
                        scaleAndTurn = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation);
                        turnDirty = false;
                    }
                    local = scaleAndTurn * Matrix4x4.CreateTranslation(localPosition);
                }
                localToWorld = Parent is { } p ? local * p.LocalToWorld : local;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (!worldDirty) return localToWorld.Translation;
            // An unturned object's world position is its parent's matrix applied to its local
            // position: bit for bit the translation of the full product, without making it (the
            // probes of every walking enemy read their position after each step of the body).
            if (localRotation.IsIdentity && Parent is { } p) return Vector3.Transform(localPosition, p.LocalToWorld);
            return LocalToWorld.Translation;
        }
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Vector2 Position2D
    {
        get
        {
            var p = Position;
            return new(p.X, p.Y);
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * localRotation) : localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    public Vector3 EulerAngles
    {
        get => GameMath.ToEuler(Rotation);
        set => Rotation = GameMath.Euler(value);
    }

    /// <summary>The world scale, ignoring any skew a rotated parent may add.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    /// <summary>The object's own x axis in world space; for the character, its facing.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// True when the object's projection onto the screen plane is mirrored (a turn about y, or a
    /// negative scale), as opposed to merely rotated.
    /// </summary>
    public bool IsMirrored
    {
        get
        {
            var m = LocalToWorld;
            return m.M11 * m.M22 - m.M12 * m.M21 < 0f;
        }
    }

    /// <summary>Rotates by Euler degrees relative to the object's own axes.</summary>
    public void Rotate(float x, float y, float z) => LocalRotation = localRotation * GameMath.Euler(x, y, z);

    public void Translate(Vector3 delta) => Position += delta;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (inverseDirty || worldDirty)
        {
            Matrix4x4.Invert(LocalToWorld, out worldToLocal);
            inverseDirty = false;
        }
        return Vector3.Transform(world, worldToLocal);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        turnDirty = true;
        parkedColumn = float.NaN;
        Invalidate();
    }

    internal void Watch(ITransformWatcher w)
    {
        if (quiet) Unquiet();
        if (w is RenderEntry entry && drawn == null)
        {
            drawn = entry;
            return;
        }
        if (watcher == null) watcher = w;
        else (moreWatchers ??= new()).Add(w);
    }

    internal void Unwatch(ITransformWatcher w)
    {
        if (ReferenceEquals(drawn, w))
        {
            drawn = null;
            return;
        }
        if (!ReferenceEquals(watcher, w))
        {
            moreWatchers?.Remove(w);
            return;
        }
        watcher = null;
        if (moreWatchers is { Count: > 0 } more)
        {
            watcher = more[^1];
            more.RemoveAt(more.Count - 1);
        }
    }

    /// <summary>
    /// For a transform with no parent (its world placement is its own): the position, and the
    /// larger of the scales along x and y.
    /// </summary>
    internal bool TryRootPlacement(out Vector3 position, out float scale)
    {
        position = localPosition;
        scale = MathF.Max(MathF.Abs(localScale.X), MathF.Abs(localScale.Y));
        return SceneObject.Parent == null;
    }

    /// <summary>The draw list's entry <paramref name="entry"/> has a move waiting in <paramref name="column"/> (NaN: no longer).</summary>
    internal void Parked(RenderEntry entry, float column)
    {
        if (ReferenceEquals(drawn, entry)) parkedColumn = column;
    }

    /// <summary>Marks this transform and all below it as moved.</summary>
    internal void Invalidate()
    {
        worldDirty = true;
        inverseDirty = true;
        version++;
        // A move that keeps a waiting sprite in its column adds nothing to what the draw list knows.
        if (drawn != null && !RenderSystem.StaysParked(localPosition, parkedColumn)) drawn.TransformChanged();
        watcher?.TransformChanged();
        var calm = drawn == null && watcher == null;
        if (moreWatchers != null)
        {
            for (int i = 0; i < moreWatchers.Count; i++) moreWatchers[i].TransformChanged();
            calm &= moreWatchers.Count == 0;
        }
        var children = SceneObject.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Transform;
            if (!child.quiet) child.Invalidate();
            calm &= child.quiet;
        }
        quiet = calm;
    }

    public override string ToString() => $"{SceneObject.Name} at {Position}";
}

/// <summary>Hears of every change of a transform's world placement, its parents' included.</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
