using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests;

/// <summary>
/// The shipped content on an engine, for tests of behaviours as the game carries them: the
/// character and the level objects are copies of the real templates, with the tuning values
/// of content/templates, so that a retuned template is what the tests play. Small levels are
/// laid out in code with <see cref="Ground"/>. Frames are 0.02 s, one physics step each.
/// </summary>
public sealed class ContentRig : IDisposable
{
    public const float Dt = 0.02f;

    public ContentRig(int seed = 1)
    {
        var log = new DebugLog();
        Log = log.Capture();
        Engine = GameEngines.WithContent(log, seed);
    }

    public Engine Engine { get; }

    public LogCapture Log { get; }

    public int GroundLayer => Engine.Layers.IndexOf("Ground");

    /// <summary>A copy of content/templates/NAME.yaml at (x, y).</summary>
    public SceneObject Place(string template, float x, float y) =>
        Engine.Instantiate(Engine.Assets.Get<Template>(template), new Vector3(x, y, 0f), Quaternion.Identity);

    /// <summary>
    /// The character, from the player template, with its feet at (x, y), and the level's HUD
    /// (templates/ui/hud) whose on-screen buttons the keys of content/input.yaml press.
    /// </summary>
    public SceneObject Character(float x, float y)
    {
        if (Engine.FindObject("HUD") == null) Place("ui/hud", 0f, 0f);
        return Place("player", x, y);
    }

    /// <summary>A solid block of ground from (x0, y0) to (x1, y1).</summary>
    public SceneObject Ground(float x0, float y0, float x1, float y1, string name = "Ground")
    {
        var o = Engine.CreateObject(name);
        o.Layer = GroundLayer;
        o.Transform.Position = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0f);
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(x1 - x0, y1 - y0));
        return o;
    }

    public void Run(int frames)
    {
        for (var i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    /// <summary>Runs frames until the condition holds and returns how many it took; fails the test if it never does.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 500, string what = "the condition")
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Engine.Frame(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"{what} did not hold within {maxFrames} frames");
    }

    public void Dispose() => Engine.Dispose();
}
