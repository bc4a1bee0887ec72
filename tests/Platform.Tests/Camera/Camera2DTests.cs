/*
 * Checks that Camera2D converts between world units and screen pixels, and that a disabled camera
 * is no longer the main one.
 */
using System.Numerics;
using Tinderblade.Platform.Tests.Runtime;

namespace Tinderblade.Platform.Tests.Camera;

public class Camera2DTests
{
    [Fact]
    public void World_and_screen_points_convert_both_ways_around_the_camera_centre()
    {
        using var engine = TestEngines.Create();
        var o = engine.CreateObject("Main Camera");
        o.Transform.Position = new Vector3(10, 4, -10);
        var cam = o.AddComponent<Camera2D>(c => c.OrthographicSize = 5);
        var screen = new Vector2(1280, 720); // 72 pixels per unit

        Assert.Equal(new Vector2(640, 360), cam.WorldToScreen(new Vector2(10, 4), screen));
        Assert.Equal(new Vector2(712, 288), cam.WorldToScreen(new Vector2(11, 5), screen)); // up is up on screen
        Assert.Equal(new Vector2(11, 5), cam.ScreenToWorld(new Vector2(712, 288), screen));
        // The view is 2 * 5 = 10 units high and 10 * 16 / 9 wide, so its lower corner lies 80 / 9
        // left of and 5 below the centre (10, 4).
        Assert.Equal(new Rect(10 - 80 / 9f, -1, 160 / 9f, 10), cam.ViewRect(16f / 9f));
        Assert.Same(cam, engine.System<CameraSystem>().Main);

        cam.Enabled = false;
        Assert.Null(engine.System<CameraSystem>().Main);
    }
}
