using System.Numerics;

namespace Tinderblade.Desktop;

/// <summary>
/// Where the fixed-size game picture goes in a window: scaled by the largest whole factor that
/// fits, so every game pixel is the same square of window pixels, and centred with bars around
/// it. A window smaller than the picture shrinks it to fit instead (not pixel-perfect, but all
/// of the game stays visible).
/// </summary>
public readonly record struct PixelViewport(int X, int Y, int Width, int Height, float Scale)
{
    public static PixelViewport Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (virtualWidth <= 0 || virtualHeight <= 0) throw new ArgumentOutOfRangeException(nameof(virtualWidth), "the picture has a size");
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min(windowWidth / virtualWidth, windowHeight / virtualHeight);
        if (scale < 1) scale = Math.Min((float)windowWidth / virtualWidth, (float)windowHeight / virtualHeight);
        var w = (int)MathF.Round(virtualWidth * scale);
        var h = (int)MathF.Round(virtualHeight * scale);
        return new PixelViewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale);
    }

    /// <summary>A window point in game-picture pixels; points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToVirtual(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
