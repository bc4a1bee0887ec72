using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

// Usage: BareWindow [SECONDS]. Opens a 1280 x 720 window, draws one sprite at 60 frames a second
// with MonoGame's own fixed step, and after SECONDS prints the same figures the game's window logs,
// counted as the game's are from the 61st picture on.
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
using var game = new Tinderblade.BareWindow.OneSprite(seconds);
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

        public OneSprite(double seconds)
        {
            this.seconds = seconds;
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
            GraphicsDevice.Clear(Color.Black);
            batch!.Begin(samplerState: SamplerState.PointClamp);
            batch.Draw(texture!, new Rectangle(600 + pictures % 60, 340, 64, 64), Color.White);
            batch.End();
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
