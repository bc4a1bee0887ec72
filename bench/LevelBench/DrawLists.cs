using Tinderblade.Platform;

namespace Tinderblade.LevelBench;

/// <summary>The engine-side part of drawing a frame: the lists the window's painters walk.</summary>
internal static class DrawLists
{
    private static readonly List<System.Numerics.Vector2> copies = new();
    private static int sink;

    public static void Build(Engine engine)
    {
        var count = 0;
        // The window draws through the main camera and leaves out the tiles far from its view.
        var cameras = engine.GetSystem<CameraSystem>();
        var camera = cameras?.Main;
        Rect? view = camera?.ViewRect(cameras!.Aspect);
        if (camera != null && view is { } visible && engine.GetSystem<ParallaxLayers>() is { } parallax)
        {
            var layers = parallax.InDrawOrder();
            for (var i = 0; i < layers.Count; i++)
            {
                layers[i].CopiesCovering(visible, camera.Position, copies);
                count += copies.Count;
            }
        }
        if (engine.GetSystem<RenderSystem>() is { } render) count += render.BuildQueue(view).Count;
        if (engine.GetSystem<UISystem>() is { } ui) count += ui.BuildDrawList().Count;
        sink += count; // keeps the work from being optimised away
    }
}
