using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// Finds the camera the window draws through and, after the frame hooks and the animators, lets
/// the live virtual camera move it.
/// </summary>
public sealed class CameraSystem : EngineSystem
{
    private readonly List<Camera2D> cameras = new();
    private readonly List<VirtualCamera> virtualCameras = new();

    /// <summary>Window size in pixels; the headless default is the canvas reference size.</summary>
    public Vector2 ScreenSize { get; set; } = new(640, 360);

    /// <summary>
    /// The player's screen-shake setting. Off, the camera is drawn from the virtual camera's
    /// centre without its noise; the noise and everything that sets it run on unchanged, so play
    /// is the same either way. Behaviours that shake an object themselves read it through
    /// <see cref="ScreenShake.Enabled"/>.
    /// </summary>
    public bool ScreenShake { get; set; } = true;

    public float Aspect => ScreenSize.Y > 0 ? ScreenSize.X / ScreenSize.Y : 16f / 9f;

    /// <summary>The enabled camera with the highest depth (the first enabled among equals); null when there is none.</summary>
    public Camera2D? Main
    {
        get
        {
            Camera2D? best = null;
            foreach (var c in cameras)
                if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    internal void Add(Camera2D camera)
    {
        if (!cameras.Contains(camera)) cameras.Add(camera);
    }

    internal void Remove(Camera2D camera) => cameras.Remove(camera);

    internal void Add(VirtualCamera camera)
    {
        if (!virtualCameras.Contains(camera)) virtualCameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => virtualCameras.Remove(camera);

    /// <summary>The virtual camera in charge: the live one with the highest priority (the first among equals).</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in virtualCameras)
                if (v.IsActiveAndEnabled && (best == null || v.Priority > best.Priority)) best = v;
            return best;
        }
    }

    public override void AfterFrameHooks()
    {
        var live = Live;
        if (live == null) return;
        var main = Main;
        if (main != null && live.OrthographicSize > 0f) main.OrthographicSize = live.OrthographicSize;
        float size = main?.OrthographicSize ?? (live.OrthographicSize > 0f ? live.OrthographicSize : 5.625f);
        live.UpdateView(Engine.Clock.FrameDelta, size, Aspect);
        if (main != null)
        {
            var z = main.Transform.Position.Z;
            main.Transform.Position = new Vector3(ScreenShake ? live.ShakenCenter : live.Center, z);
        }
    }
}
