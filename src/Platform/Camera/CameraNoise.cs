using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// The shake channel of a virtual camera: smooth gradient noise on x and y. The gains scale the
/// profile's base amplitude (world units) and base frequency (cycles per second); an amplitude
/// gain of 0 or less stops the shake at once.
/// </summary>
public sealed class CameraNoise
{
    private float phase;

    /// <summary>Largest offset of the profile at a gain of 1, in world units.</summary>
    public float BaseAmplitude { get; set; } = 0.1f;

    /// <summary>How fast the profile wanders at a gain of 1, in cycles per second.</summary>
    public float BaseFrequency { get; set; } = 1f;

    public float AmplitudeGain { get; set; }

    public float FrequencyGain { get; set; } = 1f;

    /// <summary>The offset this frame's view is moved by.</summary>
    public Vector2 Offset { get; private set; }

    public bool IsShaking => AmplitudeGain > 0f;

    internal void Advance(float dt)
    {
        // The phase advances by the frequency, so changing the gain changes the pace, not the position.
        phase += dt * BaseFrequency * MathF.Max(0f, FrequencyGain);
        if (!IsShaking)
        {
            Offset = Vector2.Zero;
            return;
        }
        float a = BaseAmplitude * AmplitudeGain;
        Offset = new Vector2(GradientNoise.Fractal(phase, 17), GradientNoise.Fractal(phase, 91)) * a;
    }
}

/// <summary>One-dimensional gradient noise: continuous, smooth, within -1 to 1, the same for the same seed.</summary>
public static class GradientNoise
{
    public static float Sample(float x, int seed)
    {
        int i = (int)MathF.Floor(x);
        float t = x - i;
        float g0 = Gradient(i, seed), g1 = Gradient(i + 1, seed);
        float fade = t * t * t * (t * (t * 6f - 15f) + 10f);
        // Gradients in -1..1 give values in -0.5..0.5; doubled to fill the range.
        return 2f * (g0 * t + (g1 * (t - 1f) - g0 * t) * fade);
    }

    /// <summary>Two octaves, so the shake is not a plain wobble; kept within -1 to 1.</summary>
    public static float Fractal(float x, int seed) =>
        (Sample(x, seed) + 0.5f * Sample(x * 2.03f + 5.3f, seed + 1)) / 1.5f;

    private static float Gradient(int i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
