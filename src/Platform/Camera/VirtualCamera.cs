using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// Steers the main camera: follows a target with damping and a dead zone, stays inside the
/// level bounds, and adds its noise channel's shake on top. The live virtual camera with the
/// highest priority drives the camera, after the frame hooks.
/// </summary>
public sealed class VirtualCamera : Component
{
    private bool placed;

    [LevelData("follow")]
    public SceneObject? Follow { get; set; }

    /// <summary>Where the view centre sits relative to the target.</summary>
    [LevelData("offset")]
    public Vector2 Offset { get; set; }

    /// <summary>Seconds to close nearly all (99 %) of the gap to where the camera should be, per axis; 0 follows rigidly.</summary>
    [LevelData("damping")]
    public Vector2 Damping { get; set; } = new(0.5f, 0.5f);

    /// <summary>Width and height of the box around the view centre inside which the target moves without moving the camera.</summary>
    [LevelData("deadZone")]
    public Vector2 DeadZone { get; set; }

    /// <summary>Keeps the view inside <see cref="BoundsMin"/>..<see cref="BoundsMax"/> (world units).</summary>
    [LevelData("useBounds")]
    public bool UseBounds { get; set; }

    [LevelData("boundsMin")]
    public Vector2 BoundsMin { get; set; }

    [LevelData("boundsMax")]
    public Vector2 BoundsMax { get; set; }

    /// <summary>Half the view height this camera asks for; 0 keeps the camera's own.</summary>
    [LevelData("orthographicSize")]
    public float OrthographicSize { get; set; }

    [LevelData("priority")]
    public int Priority { get; set; } = 10;

    public CameraNoise Noise { get; } = new();

    [LevelData("noiseAmplitude")]
    public float NoiseAmplitude { get => Noise.BaseAmplitude; set => Noise.BaseAmplitude = value; }

    [LevelData("noiseFrequency")]
    public float NoiseFrequency { get => Noise.BaseFrequency; set => Noise.BaseFrequency = value; }

    [LevelData("amplitudeGain")]
    public float AmplitudeGain { get => Noise.AmplitudeGain; set => Noise.AmplitudeGain = value; }

    [LevelData("frequencyGain")]
    public float FrequencyGain { get => Noise.FrequencyGain; set => Noise.FrequencyGain = value; }

    /// <summary>The view centre before the shake.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>The view centre with the shake: what the camera shows.</summary>
    public Vector2 ShakenCenter => Center + Noise.Offset;

    /// <summary>Jumps to the target at the next update instead of gliding there (after a respawn, say).</summary>
    public void SnapToTarget() => placed = false;

    internal void UpdateView(float dt, float orthographicSize, float aspect)
    {
        if (!placed)
        {
            Center = Follow.IsAlive() ? Follow.Transform.Position2D + Offset : Transform.Position2D;
            placed = true;
        }
        else if (Follow.IsAlive())
        {
            var target = Follow.Transform.Position2D + Offset;
            var desired = new Vector2(DeadZoneAxis(Center.X, target.X, DeadZone.X), DeadZoneAxis(Center.Y, target.Y, DeadZone.Y));
            Center = new Vector2(Damp(Center.X, desired.X, Damping.X, dt), Damp(Center.Y, desired.Y, Damping.Y, dt));
        }
        if (UseBounds) Center = Confine(Center, orthographicSize, aspect);
        Noise.Advance(dt);
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(Center, z);
    }

    private static float DeadZoneAxis(float center, float target, float zone)
    {
        float half = MathF.Max(0f, zone) / 2f;
        if (target > center + half) return target - half;
        if (target < center - half) return target + half;
        return center;
    }

    private static float Damp(float from, float to, float seconds, float dt)
    {
        if (seconds <= 0f || dt <= 0f) return dt <= 0f && seconds > 0f ? from : to;
        // ln(100): after `seconds`, 1 % of the gap is left, whatever the frame rate.
        return to + (from - to) * MathF.Exp(-4.60517f * dt / seconds);
    }

    private Vector2 Confine(Vector2 c, float size, float aspect)
    {
        var half = new Vector2(size * aspect, size);
        return new Vector2(Axis(c.X, BoundsMin.X, BoundsMax.X, half.X), Axis(c.Y, BoundsMin.Y, BoundsMax.Y, half.Y));

        // A level narrower than the view is centred rather than shown from one side.
        static float Axis(float v, float min, float max, float h) =>
            max - min <= 2f * h ? (min + max) / 2f : Math.Clamp(v, min + h, max - h);
    }

    protected internal override void OnEnable()
    {
        placed = false;
        Engine.System<CameraSystem>().Add(this);
    }

    protected internal override void OnDisable() => Engine.GetSystem<CameraSystem>()?.Remove(this);
}
