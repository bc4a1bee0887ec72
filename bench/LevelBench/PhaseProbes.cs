using System.Diagnostics;
using Tinderblade.Platform;

namespace Tinderblade.LevelBench;

/// <summary>
/// Splits a frame into its parts by putting probe systems between the engine's systems: one
/// before the first, one between each two orders, one after the last. Each probe's hook closes
/// the part that ran since the previous probe, so the part before the first probe of a hook is
/// the behaviours' work (their physics-step hooks, their start-ups and frame hooks) and a part
/// between two probes is the systems of one order. What is left after the last probe of the
/// frame is routines, destroys and scene loads.
/// </summary>
internal sealed class PhaseProbes
{
    private enum Hook { BeforeFrame, PhysicsStep, AfterPhysicsStep, AfterFrameHooks }

    private readonly Engine engine;
    private readonly int[] orders;
    private readonly double[] ticks;
    private readonly long[] bytes;
    // The frame in progress, added to the totals when it ends (or dropped, for a frame not measured).
    private readonly double[] frameTicks;
    private readonly long[] frameBytes;
    private long lastTicks, lastBytes, frames;

    private PhaseProbes(Engine engine, int[] orders)
    {
        this.engine = engine;
        this.orders = orders;
        ticks = new double[4 * orders.Length + 1];
        bytes = new long[ticks.Length];
        frameTicks = new double[ticks.Length];
        frameBytes = new long[ticks.Length];
    }

    /// <summary>Probes in a fresh engine of the same scene (a replayed run), going on from <paramref name="carry"/>'s totals.</summary>
    public static PhaseProbes Install(Engine engine, PhaseProbes carry)
    {
        var probes = Install(engine);
        if (!probes.orders.AsSpan().SequenceEqual(carry.orders))
            throw new InvalidOperationException("the replayed scene has other systems than the first run");
        carry.ticks.CopyTo(probes.ticks, 0);
        carry.bytes.CopyTo(probes.bytes, 0);
        probes.frames = carry.frames;
        return probes;
    }

    public static PhaseProbes Install(Engine engine)
    {
        var distinct = engine.Systems.Select(s => s.Order).Distinct().Order().ToList();
        var at = new List<int> { distinct[0] - 1 };
        for (var i = 1; i < distinct.Count; i++)
            if (distinct[i] - distinct[i - 1] >= 2) at.Add(distinct[i - 1] + (distinct[i] - distinct[i - 1]) / 2);
        at.Add(distinct[^1] + 1);
        var probes = new PhaseProbes(engine, at.ToArray());
        for (var k = 0; k < at.Count; k++) engine.AddSystem(new Probe(probes, k), at[k]);
        return probes;
    }

    public void BeginFrame()
    {
        Array.Clear(frameTicks);
        Array.Clear(frameBytes);
        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the frame; <paramref name="keep"/> false leaves it out of the figures (a frame that loaded a scene).</summary>
    public void EndFrame(bool keep = true)
    {
        Close(ticks.Length - 1);
        if (!keep) return;
        for (var i = 0; i < ticks.Length; i++)
        {
            ticks[i] += frameTicks[i];
            bytes[i] += frameBytes[i];
        }
        frames++;
    }

    private void Close(int part)
    {
        var t = Stopwatch.GetTimestamp();
        var b = GC.GetAllocatedBytesForCurrentThread();
        frameTicks[part] += t - lastTicks;
        frameBytes[part] += b - lastBytes;
        // The probe's own reading is left out of the next part.
        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Each part that did anything: its name, mean microseconds and mean bytes a frame.</summary>
    public IEnumerable<(string Part, double Micros, double Bytes)> Parts()
    {
        for (var i = 0; i < ticks.Length; i++)
        {
            var micros = ticks[i] * 1e6 / Stopwatch.Frequency / frames;
            // A part of only the probes' own readings is not worth a line.
            if (micros < 0.2 && bytes[i] == 0) continue;
            yield return (Name(i), micros, (double)bytes[i] / frames);
        }
    }

    private string Name(int part)
    {
        if (part == ticks.Length - 1) return "routines, destroys, scene loads";
        var hook = (Hook)(part / orders.Length);
        var k = part % orders.Length;
        if (k == 0)
            return hook switch
            {
                Hook.BeforeFrame => "clock and input",
                Hook.PhysicsStep => "behaviours' physics-step hooks",
                Hook.AfterFrameHooks => "start-ups and behaviours' frame hooks",
                _ => "between hooks",
            };
        var systems = engine.Systems.Where(s => s is not Probe && s.Order > orders[k - 1] && s.Order < orders[k]).Select(s => s.GetType().Name);
        var label = hook switch
        {
            Hook.BeforeFrame => "before frame",
            Hook.PhysicsStep => "physics step",
            Hook.AfterPhysicsStep => "after physics step",
            _ => "after frame hooks",
        };
        return $"{label}: {string.Join(", ", systems)}";
    }

    private sealed class Probe(PhaseProbes probes, int index) : EngineSystem
    {
        public override void BeforeFrame() => probes.Close((int)Hook.BeforeFrame * probes.orders.Length + index);

        public override void PhysicsStep(float step) => probes.Close((int)Hook.PhysicsStep * probes.orders.Length + index);

        public override void AfterPhysicsStep() => probes.Close((int)Hook.AfterPhysicsStep * probes.orders.Length + index);

        public override void AfterFrameHooks() => probes.Close((int)Hook.AfterFrameHooks * probes.orders.Length + index);
    }
}
