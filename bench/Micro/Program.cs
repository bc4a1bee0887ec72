using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Tinderblade.Platform;

// Usage: Micro [BenchmarkDotNet options, e.g. --filter *Raycast*]
// Single operations the game leans on, each timed by BenchmarkDotNet with the bytes it allocates:
// a committed progress-store write, a ray cast against a tile map, the draw lists of a level.
BenchmarkSwitcher.FromAssembly(typeof(Tinderblade.Micro.StoreWrite).Assembly).Run(args);

namespace Tinderblade.Micro
{
    /// <summary>One committed write of the progress store, at each sync level, in a temp folder.</summary>
    [MemoryDiagnoser]
    public class StoreWrite
    {
        private string dir = "";
        private ProgressStore? store;
        private int value;

        /// <summary>A full sync of every commit (the game's setting) or the normal one.</summary>
        [Params(true, false)]
        public bool FullSync { get; set; }

        [GlobalSetup]
        public void Setup()
        {
            dir = Directory.CreateTempSubdirectory("tinderblade-micro-store-").FullName;
            store = ProgressStore.Open(dir, new DebugLog(), FullSync ? ProgressSync.Full : ProgressSync.Normal, TimeProvider.System);
        }

        [Benchmark]
        public void SetInt() => store!.SetInt("coinscore", value++);

        [GlobalCleanup]
        public void Cleanup()
        {
            store?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The enemies' and the character's probes: a short ray down onto a 200 x 20 tile floor with
    /// ledges, one that hits and one that misses, and one along the floor into a wall.
    /// </summary>
    [MemoryDiagnoser]
    public class Raycast
    {
        private Engine? engine;
        private PhysicsWorld? physics;
        private LayerMask ground;

        [GlobalSetup]
        public void Setup()
        {
            engine = new Engine(new EngineOptions { DataDirectory = Path.GetTempPath(), RandomSeed = 1 });
            engine.Layers = new LayerNames(new[] { "Default", "Ground" });
            physics = engine.System<PhysicsWorld>();
            ground = engine.Layers.Mask("Ground");
            const int width = 200, height = 20;
            var rows = new string[height];
            for (var r = 0; r < height; r++)
            {
                var line = new StringBuilder(new string(r >= height - 3 ? '#' : ' ', width));
                if (r == height - 6) for (var c = 50; c < 60; c++) line[c] = '#';
                line[0] = line[width - 1] = '#';
                rows[r] = line.ToString();
            }
            var map = engine.CreateObject("Level");
            map.Layer = 1;
            map.Transform.Position = new Vector3(0, height, 0);
            map.AddComponent<TileMapCollider2D>(t => t.Rows = rows);
            engine.Frame(1f / 60f);
            if (!Down()) throw new InvalidOperationException("the ray down did not reach the floor");
            if (Miss()) throw new InvalidOperationException("the ray in the air hit something");
        }

        [Benchmark]
        public bool Down() => physics!.Raycast(new Vector2(20.5f, 3.3f), new Vector2(0, -1), 0.4f, ground).Hit;

        [Benchmark]
        public bool Miss() => physics!.Raycast(new Vector2(20.5f, 8f), new Vector2(0, -1), 0.4f, ground).Hit;

        [Benchmark]
        public bool IntoWall() => physics!.Raycast(new Vector2(2f, 3.5f), new Vector2(-1, 0), 2f, ground).Hit;

        [GlobalCleanup]
        public void Cleanup() => engine?.Dispose();
    }

    /// <summary>
    /// The lists the window draws from, for a shipped level a few seconds in: the sprites and
    /// tiles in the camera's view, and the UI. The lists keep what did not change since the last
    /// build, so each is timed after a frame of the game, as the window builds them, against the
    /// frame alone (the baseline): the difference is what a build costs in play.
    /// </summary>
    [MemoryDiagnoser]
    public class DrawListBuild
    {
        private Engine? engine;
        private CameraSystem? cameras;
        private RenderSystem? render;
        private UISystem? ui;
        private string data = "";

        [Params("Level1", "Level2", "Sandbox")]
        public string Scene { get; set; } = "Level1";

        [GlobalSetup]
        public void Setup()
        {
            data = Directory.CreateTempSubdirectory("tinderblade-micro-draw-").FullName;
            engine = new Engine(new EngineOptions { DataDirectory = data, Log = new DebugLog(), RandomSeed = 1, GameAssemblies = Tinderblade.Game.GameAssembly.All });
            if (!GameStartup.Open(engine, Path.Combine(AppContext.BaseDirectory, "content"), Scene))
                throw new InvalidOperationException($"{Scene} did not start");
            for (var i = 0; i < 120; i++) engine.Frame(1f / 60f);
            cameras = engine.GetSystem<CameraSystem>();
            render = engine.GetSystem<RenderSystem>();
            ui = engine.GetSystem<UISystem>();
        }

        [Benchmark(Baseline = true)]
        public void Frame() => engine!.Frame(1f / 60f);

        [Benchmark]
        public int FrameAndSprites()
        {
            engine!.Frame(1f / 60f);
            return render!.BuildQueue(cameras?.Main?.ViewRect(cameras.Aspect)).Count;
        }

        [Benchmark]
        public int FrameAndInterface()
        {
            engine!.Frame(1f / 60f);
            return ui!.BuildDrawList().Count;
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            engine?.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }
}
