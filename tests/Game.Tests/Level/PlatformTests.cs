/*
 * Tests MovingPlatform and PlatformMovement, which carry a child node to and fro between its
 * starting place and an end marker. Rig builds either kind; the shared theories run one frame,
 * call Release to set the gated kind going, then step the engine and read the node's local
 * position. PlatformMovement also has a static instance, through which the boss's death reaches
 * it, so the last tests check who holds it among two platforms and after a reload.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>Both platform kinds on their own: where they turn, odd ends, and the boss-gated one's place.</summary>
public class PlatformTests
{
    private const float Step = 0.02f; // one physics step per frame, so both kinds move alike

    /// <summary>A holder with a bare platform node at <paramref name="a"/> and the marker of end B.</summary>
    private static (SceneObject Holder, Transform Node) Rig(Engine engine, bool gated, Vector3 a, Vector3 b, float speed)
    {
        var holder = engine.CreateObject(gated ? "Boss Platform" : "Platform Holder");
        // Both ends are local to the holder, which is why the tests compare LocalPosition
        // throughout.
        var node = engine.CreateObject("Platform", holder).Transform;
        node.LocalPosition = a;
        var marker = engine.CreateObject("End B", holder).Transform;
        marker.LocalPosition = b;
        if (gated)
            holder.AddComponent<PlatformMovement>(p => { p.childTransform = node; p.transformB = marker; p.speed = speed; });
        else
            holder.AddComponent<MovingPlatform>(p => { p.childTransform = node; p.transformB = marker; p.speed = speed; });
        return (holder, node);
    }

    /// <summary>
    /// A holder of the ungated kind has no PlatformMovement, so the call falls away and one theory
    /// can serve both kinds.
    /// </summary>
    private static void Release(SceneObject holder) => holder.GetComponent<PlatformMovement>()?.AfterBossDead();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_turns_as_soon_as_it_is_within_a_tenth_of_an_end(bool gated)
    {
        using var engine = LevelEngine.Create();
        // 0.055 a step: the 17th step ends 0.065 short of B, close enough to turn there.
        var (holder, node) = Rig(engine, gated, Vector3.Zero, new Vector3(1, 0, 0), 2.75f);
        engine.Frame(Step);
        Release(holder);
        var xs = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            engine.Frame(Step);
            xs.Add(node.LocalPosition.X);
        }
        // The peak is searched for, not expected at a fixed index, because the ungated kind may
        // already have moved in the frame before the release. Twenty samples leave room for the
        // two steps back in either case.
        float furthest = xs.Max();
        int turn = xs.IndexOf(furthest);
        // Step 16 ends at 0.88, still 0.12 short of B, so turning there would be too early; step
        // 17 ends at 0.935, within the tenth.
        Assert.Equal(17 * 0.055f, furthest, 0.001f);
        Assert.Equal(furthest - 0.055f, xs[turn + 1], 0.001f); // straight back towards A from there
        Assert.Equal(furthest - 0.11f, xs[turn + 2], 0.001f);
        Assert.Equal(0f, node.LocalPosition.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ends_closer_than_a_tenth_keep_it_near_B(bool gated)
    {
        using var engine = LevelEngine.Create();
        // The ends lie about 0.064 apart, so the node starts within a tenth of both. At 0.02 a
        // step, 200 frames would take it 4 units away if the turning did not hold it.
        var b = new Vector3(0.05f, 0.04f, 0);
        var (holder, node) = Rig(engine, gated, Vector3.Zero, b, 1f);
        engine.Frame(Step);
        Release(holder);
        for (int i = 0; i < 200; i++)
        {
            engine.Frame(Step);
            Assert.True(Vector3.Distance(node.LocalPosition, b) <= 0.1f, $"frame {i}: {node.LocalPosition} strayed from B");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_speed_zero_it_never_moves(bool gated)
    {
        using var engine = LevelEngine.Create();
        // A start away from the origin also catches a platform that jumps to its holder or to B
        // without any speed.
        var a = new Vector3(2, -1, 0);
        var (holder, node) = Rig(engine, gated, a, new Vector3(6, 3, 0), 0f);
        engine.Frame(Step);
        Release(holder);
        engine.Run(300, Step);
        Assert.Equal(a, node.LocalPosition);
    }

    [Fact]
    public void Both_kinds_cover_the_same_distance_per_second_at_the_windows_frame_rate()
    {
        using var engine = LevelEngine.Create();
        // B is 10 away and the run covers about 6, so no turn disturbs the measured distance.
        var b = new Vector3(0, 10, 0);
        var (_, stepped) = Rig(engine, gated: false, Vector3.Zero, b, 3f);
        var (gated, framed) = Rig(engine, gated: true, Vector3.Zero, b, 3f);
        engine.Frame(1f / 60f);
        Release(gated);
        // Taken after the first frame, since the ungated platform may have moved by then; both
        // differences then span the same 120 frames.
        var start = (stepped.LocalPosition.Y, framed.LocalPosition.Y);
        engine.Run(120, 1f / 60f);
        // Physics steps of 0.02 s against frames of 1/60 s: two seconds, six units, either way.
        Assert.Equal(6f, stepped.LocalPosition.Y - start.Item1, 0.07f);
        // The tolerance of 0.07 is just over one move of either kind: 3 × 0.02 = 0.06 for a
        // physics step, and 3 / 60 = 0.05 for a frame.
        Assert.Equal(6f, framed.LocalPosition.Y - start.Item2, 0.07f);
    }

    [Fact]
    public void The_boss_gated_platform_waits_and_the_first_one_keeps_the_place()
    {
        using var engine = LevelEngine.Create();
        var (first, firstNode) = Rig(engine, gated: true, Vector3.Zero, new Vector3(5, 0, 0), 2f);
        var (second, secondNode) = Rig(engine, gated: true, Vector3.Zero, new Vector3(5, 0, 0), 2f);
        engine.Run(30, Step);
        Assert.Equal(Vector3.Zero, firstNode.LocalPosition);
        // With two gated platforms in the scene, the one created first holds the static instance,
        // and the second does not replace it.
        Assert.Same(first.GetComponent<PlatformMovement>(), PlatformMovement.instance);

        PlatformMovement.instance!.AfterBossDead(); // what the boss does as it dies
        engine.Run(30, Step);
        Assert.True(PlatformMovement.instance.Bossdead);
        // 30 frames at 2 × 0.02 = 0.04 each make 1.2. The second platform stays at zero, because
        // the call went to the instance alone.
        Assert.Equal(1.2f, firstNode.LocalPosition.X, 0.001f);
        Assert.Equal(Vector3.Zero, secondNode.LocalPosition);
    }

    [Fact]
    public void After_a_reload_the_new_scenes_platform_takes_the_place()
    {
        // The scene is built in code so that it can be loaded twice, each load making its own
        // holder, node and marker.
        var scenes = new CodeSceneSource().Add("Boss Room", (_, roots) =>
        {
            var holder = new SceneObject("Boss Platform");
            var node = new SceneObject("Platform");
            node.SetParent(holder, keepWorldPlacement: false);
            var marker = new SceneObject("End B");
            marker.SetParent(holder, keepWorldPlacement: false);
            marker.Transform.LocalPosition = new Vector3(5, 0, 0);
            holder.AddComponent<PlatformMovement>(p => { p.childTransform = node.Transform; p.transformB = marker.Transform; p.speed = 2f; });
            roots.Add(holder);
        });
        // The engine is built by hand here because LevelEngine.Create has no parameter for a scene
        // source.
        using var engine = new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, Scenes = scenes, Log = new DebugLog(), DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")) });
        engine.Scenes.LoadSceneNow("Boss Room");
        engine.Frame(Step);
        // The old reference is kept across the reload so that the new platform can be told apart
        // from it by identity.
        var old = PlatformMovement.instance;
        Assert.NotNull(old);

        engine.Scenes.LoadScene("Boss Room"); // the character died: the level starts again
        engine.Run(2, Step);
        var fresh = engine.FindObject("Boss Platform")!.GetComponent<PlatformMovement>();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, PlatformMovement.instance);
        PlatformMovement.instance!.AfterBossDead();
        engine.Run(10, Step);
        // Ten frames at 0.04 make 0.4, so 0.3 leaves some slack. Had the static instance still
        // pointed at the old platform, this one would have stayed at 0.
        Assert.True(fresh!.childTransform.LocalPosition.X > 0.3f, "the boss's death did not reach the new platform");
    }
}
