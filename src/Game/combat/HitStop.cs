using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The beat of stillness that makes a blow land: for a few frames the fighter's animation
/// stops, its body hangs where it is and the behaviours that move it are paused, then all of it
/// carries on where it was (a knockback given by the blow starts after the stop). The game clock
/// and the time scale are left alone, so everything else in the level keeps going, the pause
/// menu's hold on the time scale included. One goes on each fighter's root.
/// </summary>
public class HitStop : Behaviour
{
    /// <summary>Frames a blow holds the fighters still.</summary>
    public int frames = 4;

    /// <summary>The behaviours that move the fighter; paused during the stop.</summary>
    public List<Behaviour> pause = new();

    private Rigidbody2D? body;
    private Animator? anim;
    private bool[] wasEnabled = [];
    private int left;
    private Vector2 heldVelocity;
    private float heldGravity, heldSpeed;

    /// <summary>Frames of the stop still to come; 0 when the fighter moves freely.</summary>
    public int FramesLeft => left;

    protected override void OnStartup()
    {
        body = GetComponentInChildren<Rigidbody2D>();
        anim = GetComponentInChildren<Animator>();
        wasEnabled = new bool[pause.Count];
        // nothing to do each frame until a blow lands (one may have landed before the start-up)
        FrameIdle = left == 0;
    }

    /// <summary>Holds the fighter for <see cref="frames"/> frames; a second blow during a stop restarts the count.</summary>
    public void Freeze()
    {
        if (!IsActiveAndEnabled || frames <= 0) return;
        if (left == 0)
        {
            if (body.IsAlive())
            {
                heldVelocity = body.Velocity;
                heldGravity = body.GravityScale;
                body.GravityScale = 0f;
                body.Velocity = Vector2.Zero;
            }
            if (anim.IsAlive())
            {
                heldSpeed = anim.Speed;
                anim.Speed = 0f;
            }
            for (int i = 0; i < pause.Count; i++)
            {
                var b = pause[i];
                wasEnabled[i] = b.IsAlive() && b.Enabled;
                if (wasEnabled[i]) b.Enabled = false;
            }
        }
        else if (body.IsAlive() && body.Velocity != Vector2.Zero)
        {
            // a blow landed in the stop (a knockback set on the body): it plays after the stop
            heldVelocity = body.Velocity;
            body.Velocity = Vector2.Zero;
        }
        left = frames;
        FrameIdle = false;
    }

    protected override void OnFrame()
    {
        if (left == 0) return;
        if (body.IsAlive() && body.Velocity != Vector2.Zero)
        {
            heldVelocity = body.Velocity;
            body.Velocity = Vector2.Zero;
        }
        if (--left == 0) Release();
    }

    private void Release()
    {
        FrameIdle = true;
        if (body.IsAlive())
        {
            body.GravityScale = heldGravity;
            body.Velocity = heldVelocity;
        }
        if (anim.IsAlive()) anim.Speed = heldSpeed;
        for (int i = 0; i < pause.Count; i++)
            if (wasEnabled[i] && pause[i].IsAlive()) pause[i].Enabled = true;
    }

    // a fighter switched off mid-stop (its death, a scene change) is left as it was before the blow
    protected override void OnDisable()
    {
        if (left == 0) return;
        left = 0;
        Release();
    }
}
