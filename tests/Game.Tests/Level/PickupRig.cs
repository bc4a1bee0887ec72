using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>
/// The shipped templates of coins, potions, keys and doors on the real physics and store, and a
/// character to touch them: an object named and tagged "Player" with a body, its collider and
/// its vitals. The character floats (no gravity) and is moved by hand or at a set speed.
/// </summary>
internal sealed class PickupRig : IDisposable
{
    public const float Dt = 0.02f;

    public Engine Engine { get; }
    public SceneObject Player { get; }
    public PlayerStats? Stats { get; }
    public Rigidbody2D Body { get; }
    public LogCapture Log { get; }

    public PickupRig(Action<ProgressStore>? stored = null, bool withStats = true, bool secondCollider = false, int keys = 0, SimulatedAdNetwork? ads = null)
    {
        var log = new DebugLog();
        Log = log.Capture();
        Engine = GameEngines.WithContent(log, seed: 3);
        stored?.Invoke(Engine.Store);
        if (ads != null) AdNetworkService.Install(Engine, ads);

        Player = Engine.CreateObject("Player");
        Player.Tag = "Player";
        Player.Layer = Engine.Layers.IndexOf("Player");
        Player.Transform.Position = new Vector3(-20, 0, 0);
        Body = Player.AddComponent<Rigidbody2D>(rb => { rb.GravityScale = 0f; rb.FixedRotation = true; });
        Player.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.7f, 1.6f); c.Offset = new Vector2(0, 0.8f); });
        // The feet of a character with two colliders: both enter a pickup in the same step.
        if (secondCollider) Player.AddComponent<CircleCollider2D>(c => { c.Radius = 0.3f; c.Offset = new Vector2(0, 0.3f); });
        if (withStats) Stats = Player.AddComponent<PlayerStats>(s => { s.maxHealth = 20; s.keycoins = keys; });
        Engine.Frame(Dt);
    }

    public SceneObject Place(string template, float x, float y = 0f) =>
        Engine.Instantiate(Engine.Assets.Get<Template>(template), new Vector3(x, y, 0), Quaternion.Identity);

    /// <summary>A body tagged "Enemy" (or anything else) that can wander into triggers too.</summary>
    public SceneObject Other(string name, string tag, string layer)
    {
        var o = Engine.CreateObject(name);
        o.Tag = tag;
        o.Layer = Engine.Layers.IndexOf(layer);
        o.Transform.Position = new Vector3(-30, 0, 0);
        o.AddComponent<Rigidbody2D>(rb => { rb.GravityScale = 0f; rb.FixedRotation = true; });
        o.AddComponent<BoxCollider2D>(c => { c.Size = new Vector2(0.8f, 0.8f); c.Offset = new Vector2(0, 0.4f); });
        return o;
    }

    /// <summary>Puts the object at (x, y) and runs two frames: the step that finds the new contacts, and one more.</summary>
    public void Visit(SceneObject who, float x, float y = 0f)
    {
        who.Transform.Position = new Vector3(x, y, 0);
        Run(2);
    }

    /// <summary>Steps out of everything, far to the left.</summary>
    public void Leave(SceneObject who) => Visit(who, -20f);

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(Dt);
    }

    public void Dispose() => Engine.Dispose();
}
