/*
 * Tests how a VirtualCamera moves the real Camera2D: following with damping, dead zone, level
 * bounds, noise and priority. Rig builds the shared scene of a target, a main camera and one
 * virtual camera that follows the target. A test then moves the target or changes the noise gains,
 * steps engine.Frame, and reads the position the main camera ended up with. Most tests set the
 * damping to zero, so one frame is enough to reach the final position.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Camera;

public class VirtualCameraTests
{
    /// <summary>
    /// The caller owns the engine and must dispose it, which each test does through _e. The
    /// configure callback runs after Follow is set, while the component is being added, so its
    /// settings are in place before the first frame.
    /// </summary>
    private static (Engine, SceneObject Target, VirtualCamera Vcam, Camera2D Cam) Rig(Action<VirtualCamera>? configure = null)
    {
        var engine = TestEngines.Create();
        var target = engine.CreateObject("Player");
        var camObject = engine.CreateObject("Main Camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera2D>(c => c.OrthographicSize = 5);
        var vcam = engine.CreateObject("Player Camera").AddComponent<VirtualCamera>(v =>
        {
            v.Follow = target;
            configure?.Invoke(v);
        });
        return (engine, target, vcam, cam);
    }

    [Fact]
    public void Follows_with_damping_never_overshooting_and_keeps_the_camera_depth()
    {
        var (engine, target, vcam, cam) = Rig(v => v.Damping = new Vector2(0.5f, 0.5f));
        using var _e = engine;
        // This frame comes before the target moves, because the first placement jumps straight to
        // the target and would hide the damping.
        engine.Frame(0.02f);
        Assert.Equal(new Vector2(0, 0), cam.Position); // placed on the target at once

        target.Transform.Position = new Vector3(10, 0, 0);
        var xs = new List<float>();
        for (int i = 0; i < 25; i++) // 0.5 s
        {
            engine.Frame(0.02f);
            xs.Add(cam.Position.X);
        }
        Assert.True(xs[0] > 0f && xs[0] < 10f);
        // Comparing the list with its sorted copy proves that X never falls back; with the upper
        // limit of 10 below, it also rules out overshooting.
        Assert.Equal(xs.OrderBy(x => x), xs); // closes in steadily
        // 1 % of the 10-unit gap leaves the camera near 9.9; the lower limit gives a little slack.
        Assert.InRange(xs[^1], 9.85f, 10f); // 99 % of the gap after the damping time
        Assert.Equal(-10f, cam.Transform.Position.Z);
        Assert.Equal(vcam.Center, vcam.Transform.Position2D);
    }

    [Fact]
    public void A_target_inside_the_dead_zone_leaves_the_camera_still()
    {
        // The zone is 4 by 2 units around the centre, so the target may stray 2 sideways and 1 up
        // or down; (1.9, -0.9) is just inside.
        var (engine, target, vcam, cam) = Rig(v => { v.Damping = Vector2.Zero; v.DeadZone = new Vector2(4, 2); });
        using var _e = engine;
        engine.Frame(0.02f);
        target.Transform.Position = new Vector3(1.9f, -0.9f, 0);
        engine.Frame(0.02f);
        Assert.Equal(Vector2.Zero, cam.Position);
        target.Transform.Position = new Vector3(5, 0, 0);
        engine.Frame(0.02f);
        // The camera moves just far enough to put the target back on the edge: 5 - 2 = 3.
        Assert.Equal(new Vector2(3, 0), cam.Position); // the target now sits on the zone's right edge
    }

    /// <summary>
    /// Half the view is 8.8889 by 5 units, so in a level of 100 by 20 the centre is held to X from
    /// 8.8889 to 91.1111 and Y from 5 to 15. The third case lies within both ranges and is left as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(-50f, 3f, 8.8889f, 5f)] // left end and floor: the view's edges meet the bounds
    [InlineData(200f, 100f, 91.1111f, 15f)]
    [InlineData(40f, 10f, 40f, 10f)]
    public void The_view_stays_inside_the_level_bounds(float tx, float ty, float cx, float cy)
    {
        var (engine, target, _, cam) = Rig(v =>
        {
            v.Damping = Vector2.Zero;
            v.UseBounds = true;
            v.BoundsMin = new Vector2(0, 0);
            v.BoundsMax = new Vector2(100, 20);
        });
        using var _e = engine;
        target.Transform.Position = new Vector3(tx, ty, 0);
        engine.Frame(0.02f); // 640x360: the view is 17.78 by 10 units
        Assert.Equal(cx, cam.Position.X, 3);
        Assert.Equal(cy, cam.Position.Y, 3);
    }

    [Fact]
    public void Noise_shakes_smoothly_within_its_amplitude_while_the_gain_is_up_and_stops_at_zero()
    {
        var (engine, target, vcam, cam) = Rig(v => { v.Damping = Vector2.Zero; v.NoiseAmplitude = 0.1f; v.NoiseFrequency = 1f; });
        using var _e = engine;
        target.Transform.Position = new Vector3(3, 4, 0);
        engine.Frame(0.02f);
        Assert.Equal(new Vector2(3, 4), cam.Position);

        // The gains multiply the camera's own settings: amplitude 0.1 * 2 = 0.2 units, frequency 1
        // * 2 = 2 cycles a second. The 100 frames below cover 2 s, about four cycles.
        vcam.Noise.AmplitudeGain = 2f; // as the sword sets it on a hit
        vcam.Noise.FrequencyGain = 2f;
        var offsets = new List<Vector2>();
        for (int i = 0; i < 100; i++)
        {
            engine.Frame(0.02f);
            offsets.Add(cam.Position - new Vector2(3, 4));
        }
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 0.2f && MathF.Abs(o.Y) <= 0.2f, $"{o} is beyond the amplitude"));
        // The limits above would also pass for a camera that never moved, so this asks for a
        // visible offset in more than 30 of the 100 frames.
        Assert.True(offsets.Count(o => o.Length() > 0.02f) > 30, "it hardly shakes");
        // Smooth: at 2 cycles a second, neighbouring frames stay close compared with the 0.4 range.
        for (int i = 1; i < offsets.Count; i++) Assert.True(Vector2.Distance(offsets[i], offsets[i - 1]) < 0.04f);
        Assert.True(offsets.Select(o => MathF.Sign(o.X)).Distinct().Count() > 1, "the shake never crosses the centre");

        vcam.Noise.AmplitudeGain = 0f; // the end of the swing
        engine.Frame(0.02f);
        Assert.Equal(new Vector2(3, 4), cam.Position);
    }

    [Fact]
    public void The_highest_priority_live_virtual_camera_drives_the_view()
    {
        var (engine, target, vcam, cam) = Rig(v => v.Damping = Vector2.Zero);
        using var _e = engine;
        var spot = engine.CreateObject("Boss Spot");
        spot.Transform.Position = new Vector3(50, 5, 0);
        // Both virtual cameras are live, and priority 20 must beat the rig's default. The lens
        // size goes along with the position.
        var boss = engine.CreateObject("Boss Camera").AddComponent<VirtualCamera>(v => { v.Follow = spot; v.Priority = 20; v.OrthographicSize = 8; });
        engine.Frame(0.02f);
        Assert.Equal(new Vector2(50, 5), cam.Position);
        Assert.Equal(8f, cam.OrthographicSize);
        boss.SceneObject.SetActive(false);
        engine.Frame(0.02f);
        // With the boss camera inactive the view falls back to the player's camera, whose target
        // never left the origin.
        Assert.Equal(Vector2.Zero, cam.Position);
    }

    [Fact]
    public void Screen_shake_off_draws_the_camera_still_while_the_noise_runs_on_as_before()
    {
        var runs = new List<(Vector2 Cam, Vector2 Noise, Vector2 Center)>[2];
        for (int run = 0; run < 2; run++)
        {
            var (engine, target, vcam, cam) = Rig(v => { v.Damping = Vector2.Zero; v.NoiseAmplitude = 0.1f; });
            using var _e = engine;
            // Run 0 has the shake on and run 1 has it off; everything else is the same, and each
            // run gets a fresh engine.
            engine.System<CameraSystem>().ScreenShake = run == 0;
            vcam.Noise.AmplitudeGain = 2f;
            runs[run] = new();
            for (int i = 0; i < 30; i++)
            {
                target.Transform.Position = new Vector3(i * 0.1f, 0, 0);
                engine.Frame(0.02f);
                runs[run].Add((cam.Position, vcam.Noise.Offset, vcam.Center));
            }
            Assert.Equal(run == 0, ScreenShake.Enabled);
        }
        Assert.Contains(runs[0], r => r.Cam != r.Center); // shaking
        Assert.All(runs[1], r => Assert.Equal(r.Center, r.Cam)); // still
        // Exact equality needs noise that repeats from run to run and keeps advancing when it is
        // not drawn, so the setting changes the picture and nothing else.
        Assert.Equal(runs[0].Select(r => (r.Noise, r.Center)), runs[1].Select(r => (r.Noise, r.Center)));
    }
}
