using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Usage: BareWindow [SECONDS] [--scaled]. Opens a 1280 x 720 window, draws one sprite at 60 frames
// a second with MonoGame's own fixed step, and after SECONDS prints the same figures the game's
// window logs, counted as the game's are from the 61st picture on. --scaled draws the sprite into a
// 640 x 360 picture and scales that up into the window, as the game draws: the cost of the
// scaling alone, for comparison (goal 6's reference is the plain one).
var seconds = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
var scaled = args.Contains("--scaled");
using var game = new Tinderblade.BareWindow.OneSprite(seconds, scaled);
game.Run();
Console.WriteLine(game.Report);

namespace Tinderblade.BareWindow
{
    internal sealed class OneSprite : Game
    {
        private readonly double seconds;
        private readonly Stopwatch clock = new();
        private TimeSpan firstCpu;
        private double firstAfterStart;
        private int pictures;
        private int countedFrom;
        private const int SettledAfterPictures = 60;
        private SpriteBatch? batch;
        private Texture2D? texture;

        private readonly bool scaled;
        private RenderTarget2D? picture;

        public OneSprite(double seconds, bool scaled)
        {
            this.seconds = seconds;
            this.scaled = scaled;
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = true };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        }

        public string Report { get; private set; } = "no picture drawn";

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice);
            texture = new Texture2D(GraphicsDevice, 16, 16);
            var pixels = new Color[16 * 16];
            Array.Fill(pixels, Color.Orange);
            texture.SetData(pixels);
            if (scaled) picture = new RenderTarget2D(GraphicsDevice, 640, 360);
        }

        // Timed, as the game's window is, to the first picture presented.
        protected override void EndDraw()
        {
            base.EndDraw();
            if (firstAfterStart == 0) firstAfterStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }

        protected override void Draw(GameTime gameTime)
        {
            if (pictures == 0 || pictures == SettledAfterPictures)
            {
                // Counted from the 61st picture on, as the game's window counts: the first ones are start-up.
                countedFrom = pictures;
                clock.Restart();
                firstCpu = Process.GetCurrentProcess().TotalProcessorTime;
            }
            pictures++;
            if (picture != null) GraphicsDevice.SetRenderTarget(picture);
            GraphicsDevice.Clear(Color.Black);
            batch!.Begin(samplerState: SamplerState.PointClamp);
            batch.Draw(texture!, picture != null ? new Rectangle(300 + pictures % 60, 170, 32, 32) : new Rectangle(600 + pictures % 60, 340, 64, 64), Color.White);
            batch.End();
            if (picture != null)
            {
                GraphicsDevice.SetRenderTarget(null);
                batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
                batch.Draw(picture, new Rectangle(0, 0, 1280, 720), Color.White);
                batch.End();
            }
            base.Draw(gameTime);
            if (pictures > SettledAfterPictures && clock.Elapsed.TotalSeconds >= seconds)
            {
                var elapsed = clock.Elapsed.TotalSeconds;
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - firstCpu).TotalSeconds;
                Report = FormattableString.Invariant(
                    $"Window drew {pictures - countedFrom} pictures in {elapsed:0.00} s after the first {countedFrom} ({(pictures - countedFrom) / elapsed:0.0} per second), {cpu / elapsed:0.000} s of CPU per second; first picture {firstAfterStart:0} ms after the process started");
                Exit();
            }
        }
    }
}
