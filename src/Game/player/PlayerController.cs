/*
 * Splits the character's movement between two loops that share flags and countdown timers. The
 * frame loop reads input and decides jumps, wall slides, ledge climbs, dashes and the end of a
 * knockback; the physics loop sets the running speed, probes for ground, walls and ledges, and
 * moves a roll. A frame therefore works with the contacts the latest physics step found. The wall
 * hold, ledge climb and dash take control away by clearing canMove and canFlip and give it back by
 * setting them. Checkpoints put the position in the engine's store and the level in RunRecord,
 * which startup compares before restoring.
 */
using System.Numerics;
using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// Turns the on-screen buttons (and the "Jump" input button) into motion of the character's
/// rigid body: running, ground and air jumps with a buffer and a cut, wall slides and wall
/// jumps, ledge climbs, the dash with its after-image trail, the roll, knockback and the
/// landing dust cloud.
/// </summary>
/// <remarks>
/// Public fields are the tunables and references the level data sets. Run-time state is
/// internal rather than private only so that the tests can watch it; no other behaviour
/// writes it.
/// </remarks>
public class PlayerController : Behaviour
{
    /// <summary>
    /// Holds plus or minus runSpeed, or 0, rather than a bare sign. ApplyMovement multiplies it by
    /// movementSpeed, WallJump scales its sideways impulse by it, and the comparisons with
    /// facingDirection are exact, so changing runSpeed touches more than the running speed.
    /// </summary>
    internal float movementInputDirection;
    internal float jumpTimer;
    internal float turnTimer;
    internal float wallJumpTimer;
    internal float dashTimeLeft;
    internal float lastImageXpos;
    /// <summary>
    /// Far enough in the past that a dash is ready at clock time 0 for a cooldown of up to 100
    /// seconds.
    /// </summary>
    internal float lastDash = -100f;
    internal float rollDir;
    internal float knockbackStartTime;
    [LevelData] internal float knockbackDuration;
    [LevelData] internal float inputTimer;
    internal float lastInputTime = float.NegativeInfinity;

    internal int amountOfJumpsLeft;
    /// <summary>
    /// 1 for right, -1 for left. It must change together with the transform's rotation, as Flip
    /// does, because the wall and ledge rays follow the transform while dashes and rolls follow
    /// this sign.
    /// </summary>
    internal int facingDirection = 1;
    internal int lastWallJumpDirection;
    /// <summary>
    /// Dust clouds owed for the next landing. Being airborne sets it to 1 and the landing takes it
    /// to 0, so standing still makes no more dust; starting at 1 gives the first ground contact its
    /// cloud too.
    /// </summary>
    internal int getCloud = 1;

    internal bool isWalking;
    internal bool isGrounded;
    internal bool isTouchingWall;
    internal bool isWallSliding;
    internal bool canNormalJump;
    internal bool canWallJump;
    internal bool isAttemptingToJump;
    internal bool checkJumpMultiplier;
    internal bool canMove;
    internal bool canFlip;
    internal bool hasWallJumped;
    internal bool isTouchingLedge;
    internal bool canClimbLedge;
    internal bool ledgeDetected;
    internal bool isDashing;
    internal bool knockback;
    internal bool jump;
    internal bool dashbutton;
    internal bool moveRight;
    internal bool moveLeft;
    internal bool isRolling;

    internal Vector3 target;
    [LevelData] internal Vector2 knockbackSpeed;

    public Template? dustCloud;
    public SceneObject? player;

    /// <summary>Played on a jump from the ground or a wall.</summary>
    public AudioSource? jumpSound;

    /// <summary>Played when the feet find the ground again (with the landing dust).</summary>
    public AudioSource? landSound;

    /// <summary>Played when a dash starts.</summary>
    public AudioSource? dashSound;

    /// <summary>Played when a roll starts.</summary>
    public AudioSource? rollSound;

    internal Vector2 ledgePosBot;
    internal Vector2 ledgePos1;
    internal Vector2 ledgePos2;

    internal Rigidbody2D rb = null!;
    internal Animator? anim;

    // Animator parameter ids, hashed once: the frame sets them with no name to look up.
    private static readonly int IsWalkingId = Animator.StringToHash("isWalking");
    private static readonly int IsGroundedId = Animator.StringToHash("isGrounded");
    private static readonly int YVelocityId = Animator.StringToHash("yVelocity");
    private static readonly int IsWallSlidingId = Animator.StringToHash("isWallSliding");
    private static readonly int CanClimbLedgeId = Animator.StringToHash("canClimbLedge");
    private static readonly int IsRollId = Animator.StringToHash("isRoll");

    public int amountOfJumps = 1;

    public float movementSpeed = 10f;
    public float runSpeed = 40f;
    public float jumpForce = 16f;
    public float groundCheckRadius;
    public float wallCheckDistance;
    public float wallSlideSpeed;
    public float movementForceInAir;
    public float airDragMultiplier = 0.95f;
    public float variableJumpHeightMultiplier = 0.5f;
    public float wallHopForce;
    public float wallJumpForce;
    public float jumpTimerSet = 0.15f;
    public float turnTimerSet = 0.1f;
    public float wallJumpTimerSet = 0.5f;

    /// <summary>
    /// Offsets from the snapped ledge corner: the first pair places the character while it climbs,
    /// the second where it ends up. The X offsets are mirrored when facing left, so one set of
    /// values serves both sides.
    /// </summary>
    public float ledgeClimbXOffset1;
    public float ledgeClimbYOffset1;
    public float ledgeClimbXOffset2;
    public float ledgeClimbYOffset2;

    public float dashTime;
    public float dashSpeed;
    public float distanceBetweenImages;
    public float dashCoolDown;

    public float rollDistance;
    public float rollSpeed;

    public Vector2 wallHopDirection;
    public Vector2 wallJumpDirection;

    [Required]
    public SceneObject groundCheck = null!;
    [Required]
    public SceneObject wallCheck = null!;
    [Required]
    public SceneObject ledgeCheck = null!;

    public LayerMask whatIsGround;

    internal PlayerCombatController? PCC;

    protected override void OnStartup()
    {
        // The rest of the class uses rb without a null check, so a missing body stops here. The
        // animator and the combat controller are optional and are tested at each use.
        rb = GetComponent<Rigidbody2D>() ?? throw new InvalidOperationException($"\"{SceneObject.Path}\" has a PlayerController but no Rigidbody2D");
        anim = GetComponent<Animator>();
        PCC = GetComponent<PlayerCombatController>();
        Engine.Effects.Prewarm(dustCloud, 2);
        amountOfJumpsLeft = amountOfJumps;
        wallHopDirection = wallHopDirection.Normalized();
        // Normalised so that the direction gives only the angle and wallJumpForce the strength:
        // (3, 4) becomes (0.6, 0.8).
        wallJumpDirection = wallJumpDirection.Normalized();
        RestoreCheckpoint();
    }

    protected override void OnFrame()
    {
        // The order matters. CheckIfCanJump refills the jumps before CheckJump spends a buffered
        // one, so a press made just before landing fires on the landing frame. CheckInput runs
        // ahead of both, so its jumps rely on the canNormalJump worked out in the previous frame.
        CheckInput();
        CheckMovementDirection();
        UpdateAnimations();
        CheckIfCanJump();
        CheckIfWallSliding();
        CheckJump();
        CheckLedgeClimb();
        CheckDash();
        CheckKnockback();
    }

    protected override void OnPhysicsStep()
    {
        // Movement uses the contacts found in the previous step, while MakeRoll, running after the
        // probes, sees the fresh isGrounded and ends a roll in the same step that loses the
        // ground.
        ApplyMovement();
        CheckSurroundings();
        MakeRoll();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != CheckPointTag) return;
        Save();
        var pause = PauseMenu.instance;
        if (pause.IsLive()) pause.GameSaved();
    }

    // ---- on-screen buttons ----

    public void LeftButtonDown() => moveLeft = true;

    public void LeftButtonUp() => moveLeft = false;

    public void RightButtonDown() => moveRight = true;

    public void RightButtonUp() => moveRight = false;

    public void JumpButtonDown(PointerEventData? eventData) => jump = true;

    public void DashButtonDown(PointerEventData? eventData) => dashbutton = true;

    public void RollButtonDown(PointerEventData? eventData)
    {
        // A press during a roll plays no second sound but still renews lastInputTime below, so the
        // roll's time limit starts over.
        if (!isRolling) rollSound?.Play();
        anim?.SetBool(IsRollId, true);
        isRolling = true;
        lastInputTime = Clock.Time;
    }

    // ---- queries and switches ----

    public int GetFacingDirection() => facingDirection;

    public bool IsFacingRight() => facingDirection == 1;

    public bool GetDashStatus() => isDashing;

    /// <summary>
    /// Lasts only until something else sets canFlip: the turn timer running out, a wall jump, and
    /// the end of a dash or ledge climb all turn flipping on again.
    /// </summary>
    public void DisableFlip() => canFlip = false;

    public void EnableFlip() => canFlip = true;

    // ---- frame work ----

    private float FrameTime => Clock.DeltaTime;

    private bool JumpInputWentDown => Input.GetButtonDown("Jump");

    private void CheckInput()
    {
        // Left wins when both buttons are held.
        if (moveLeft) movementInputDirection = -runSpeed;
        else if (moveRight) movementInputDirection = runSpeed;
        else movementInputDirection = 0f;

        if (JumpInputWentDown || jump)
        {
            if (isGrounded) NormalJump();
            else if (amountOfJumpsLeft > 0 && !isTouchingWall) NormalJump();
            else
            {
                // No jump is possible now, so the press is kept for jumpTimerSet seconds, and
                // CheckJump turns it into a ground or wall jump if a chance comes in that time.
                isAttemptingToJump = true;
                jumpTimer = jumpTimerSet;
            }
        }

        // Pushing away from a wall while airborne against it holds the character for a moment,
        // so the player can line up a wall jump instead of dropping off.
        if ((moveLeft || moveRight) && isTouchingWall && !isGrounded && movementInputDirection != facingDirection)
        {
            canMove = false;
            canFlip = false;
            turnTimer = turnTimerSet;
        }

        // Also what first lets the character move: canMove and canFlip start false and turnTimer
        // starts at 0, so the first frame that advances the clock takes it below zero and sets
        // both. After that the negative timer skips this block until a wall hold arms it again.
        // With 0.1 set and frames of 0.04 it goes 0.06, 0.02, -0.02 and releases on the third.
        if (turnTimer >= 0f)
        {
            turnTimer -= FrameTime;
            if (turnTimer <= 0f)
            {
                canMove = true;
                canFlip = true;
            }
        }

        if (checkJumpMultiplier && ((JumpInputWentDown && jump) || (!JumpInputWentDown && !jump)))
        {
            // Cleared first so that one jump is cut at most once; a rise of 16 with the multiplier
            // 0.5 drops to 8.
            checkJumpMultiplier = false;
            var v = rb.Velocity;
            rb.Velocity = new Vector2(v.X, v.Y * variableJumpHeightMultiplier);
        }

        if (dashbutton)
        {
            // Cleared before the cooldown test, so a press made too early is dropped, not saved
            // up.
            dashbutton = false;
            if (Reached(lastDash, dashCoolDown)) AttemptToDash();
        }
    }

    private void CheckMovementDirection()
    {
        if ((facingDirection == 1 && movementInputDirection < 0f) || (facingDirection != 1 && movementInputDirection > 0f))
            Flip();
        // Measured from the body's speed, not from the buttons, so being thrown or dashing counts
        // as well.
        isWalking = MathF.Abs(rb.Velocity.X) >= 0.01f;
    }

    private void Flip()
    {
        // CheckIfWallSliding runs later in the frame, so the slide state tested here is the one
        // left by the previous frame.
        if (isWallSliding || !canFlip || knockback) return;
        facingDirection = -facingDirection;
        Transform.Rotate(0f, 180f, 0f);
    }

    private void UpdateAnimations()
    {
        if (anim == null) return;
        anim.SetBool(IsWalkingId, isWalking);
        anim.SetBool(IsGroundedId, isGrounded);
        anim.SetFloat(YVelocityId, rb.Velocity.Y);
        anim.SetBool(IsWallSlidingId, isWallSliding);
    }

    private void CheckIfCanJump()
    {
        // The speed test keeps a jump from being refunded. Right after a ground jump isGrounded is
        // still true until the next physics step, but the upward speed is above 0.01, so the count
        // just spent is not refilled.
        if (isGrounded && rb.Velocity.Y <= 0.01f)
        {
            amountOfJumpsLeft = amountOfJumps;
            GetDushCloud();
        }
        if (!isGrounded) getCloud = 1;
        if (isTouchingWall)
        {
            canWallJump = true;
            // Contact with a wall cancels a pending jump cut, so the rise along it is not
            // shortened.
            checkJumpMultiplier = false;
        }
        canNormalJump = amountOfJumpsLeft > 0;
    }

    private void CheckIfWallSliding()
    {
        // Needs a downward speed, so rising along a wall is not a slide, and a ledge climb rules
        // it out because the climb holds the position itself.
        isWallSliding = isTouchingWall && movementInputDirection == facingDirection && rb.Velocity.Y < 0f && !canClimbLedge;
    }

    private void CheckJump()
    {
        // Spends the press buffered by CheckInput; both kinds of jump set the timer to 0, so one
        // press cannot fire twice from here.
        if (jumpTimer > 0f)
        {
            if (isGrounded) NormalJump();
            else if (isTouchingWall && movementInputDirection != 0f && movementInputDirection != facingDirection) WallJump();
        }

        if (isAttemptingToJump) jumpTimer -= FrameTime;

        if (wallJumpTimer > 0f)
        {
            // For wallJumpTimerSet seconds after a wall jump, input equal to the direction faced
            // at the jump stops the vertical motion. lastWallJumpDirection holds the opposite of
            // that direction, hence the minus, and clearing hasWallJumped makes it happen once per
            // wall jump.
            if (hasWallJumped && movementInputDirection == -lastWallJumpDirection)
            {
                rb.Velocity = new Vector2(rb.Velocity.X, 0f);
                hasWallJumped = false;
            }
            else wallJumpTimer -= FrameTime;
        }
    }

    private void NormalJump()
    {
        if (!canNormalJump) return;
        rb.Velocity = new Vector2(rb.Velocity.X, jumpForce);
        jumpTimer = 0f;
        isAttemptingToJump = false;
        checkJumpMultiplier = true;
        amountOfJumpsLeft--;
        getCloud++;
        jump = false;
        jumpSound?.Play();
    }

    private void WallJump()
    {
        if (!canWallJump) return;
        // The vertical speed is cleared before the impulse, so the jump is equally high whether
        // the character was falling fast or slowly.
        rb.Velocity = new Vector2(rb.Velocity.X, 0f);
        isWallSliding = false;
        // The wall jump counts as the first of the allowed jumps: with amountOfJumps at 2 one air
        // jump remains, with 1 none.
        amountOfJumpsLeft = amountOfJumps - 1;
        rb.AddForce(new Vector2(wallJumpForce * wallJumpDirection.X * movementInputDirection, wallJumpForce * wallJumpDirection.Y), ForceMode2D.Impulse);
        isAttemptingToJump = false;
        checkJumpMultiplier = true;
        // Ends a wall hold early. Without this the canMove and canFlip that CheckInput cleared
        // would stay off until the turn timer ran out, in the middle of the jump.
        canMove = true;
        canFlip = true;
        hasWallJumped = true;
        jumpTimer = 0f;
        turnTimer = 0f;
        wallJumpTimer = wallJumpTimerSet;
        lastWallJumpDirection = -facingDirection;
        jumpSound?.Play();
    }

    // ---- physics-step work ----

    private void ApplyMovement()
    {
        var v = rb.Velocity;
        // Drifting without input loses a share of the speed per physics step: at 0.95, 10 becomes
        // 9.5, then 9.025. Otherwise the running speed is set outright, and when canMove is off or
        // a knockback is running this leaves the sideways speed to whoever set it.
        if (!isGrounded && !isWallSliding && movementInputDirection == 0f && !knockback)
            v.X *= airDragMultiplier;
        else if (canMove && !knockback)
            v.X = movementSpeed * movementInputDirection;

        // Caps only the fall: with a wallSlideSpeed of 2, -5 becomes -2 while -1 stays.
        if (isWallSliding && v.Y < -wallSlideSpeed)
            v.Y = -wallSlideSpeed;
        rb.Velocity = v;
    }

    private void CheckSurroundings()
    {
        var physics = Physics;
        isGrounded = physics.OverlapCircle(groundCheck.Transform.Position.XY(), groundCheckRadius, whatIsGround) != null;
        // Flip turns the transform half round about Y, so its right axis points the way the
        // character faces and both rays follow it.
        var facing = Transform.Right.XY();
        isTouchingWall = physics.Raycast(wallCheck.Transform.Position.XY(), facing, wallCheckDistance, whatIsGround).Hit;
        isTouchingLedge = physics.Raycast(ledgeCheck.Transform.Position.XY(), facing, wallCheckDistance, whatIsGround).Hit;

        // The wall ray hits while the ledge ray misses, which marks the top edge of a wall when
        // ledgeCheck sits above wallCheck. ledgeDetected then latches, so ledgePosBot stays fixed
        // until FinishLedgeClimb clears it.
        if (isTouchingWall && !isTouchingLedge && !ledgeDetected)
        {
            ledgeDetected = true;
            ledgePosBot = wallCheck.Transform.Position.XY();
        }
    }

    private PhysicsWorld Physics => Engine.System<PhysicsWorld>();

    // ---- ledge climb ----

    private void CheckLedgeClimb()
    {
        if (ledgeDetected && !canClimbLedge)
        {
            canClimbLedge = true;
            var (bx, by) = (ledgePosBot.X, ledgePosBot.Y);
            float fy = MathF.Floor(by);
            if (facingDirection == 1)
            {
                // Snaps the wall's face to a whole unit, which suits walls built on a one-unit
                // grid. Facing right from 3.7 with a reach of 0.5 gives 4.2 and the face at 4;
                // facing left from 5.3 gives 4.8, rounded up to 5.
                float xs = MathF.Floor(bx + wallCheckDistance);
                ledgePos1 = new Vector2(xs - ledgeClimbXOffset1, fy + ledgeClimbYOffset1);
                ledgePos2 = new Vector2(xs + ledgeClimbXOffset2, fy + ledgeClimbYOffset2);
            }
            else
            {
                float xs = MathF.Ceiling(bx - wallCheckDistance);
                ledgePos1 = new Vector2(xs + ledgeClimbXOffset1, fy + ledgeClimbYOffset1);
                ledgePos2 = new Vector2(xs - ledgeClimbXOffset2, fy + ledgeClimbYOffset2);
            }
            canMove = false;
            canFlip = false;
            anim?.SetBool(CanClimbLedgeId, canClimbLedge);
        }

        // Repeated each frame so that gravity cannot pull the character off the ledge. It stays
        // pinned here until FinishLedgeClimb runs, so a climb animation has to reach that call.
        if (canClimbLedge) Transform.Position = new Vector3(ledgePos1.X, ledgePos1.Y, 0f);
    }

    /// <summary>Ends a ledge climb on top of the ledge; the climb animation's last event calls it.</summary>
    public void FinishLedgeClimb()
    {
        canClimbLedge = false;
        Transform.Position = new Vector3(ledgePos2.X, ledgePos2.Y, 0f);
        // Lets CheckSurroundings look for the next ledge; canClimbLedge must be off as well, or
        // the character would be pulled back to ledgePos1.
        ledgeDetected = false;
        canMove = true;
        canFlip = true;
        anim?.SetBool(CanClimbLedgeId, false);
    }

    // ---- dash ----

    private void AttemptToDash()
    {
        isDashing = true;
        dashTimeLeft = dashTime;
        // The cooldown counts from the start of the dash, not from its end.
        lastDash = Clock.Time;
        dashSound?.Play();
        TakeAfterImage();
        lastImageXpos = Transform.Position.X;
    }

    // A scene without a pool (or with one left over from an earlier scene or engine) leaves no trail.
    private void TakeAfterImage()
    {
        var pool = PlayerAfterImagePool.Instance;
        if (pool.IsLive()) pool.GetFromPool();
    }

    private void CheckDash()
    {
        if (!isDashing) return;
        if (dashTimeLeft > 0f)
        {
            canMove = false;
            canFlip = false;
            // Set anew each frame, because ApplyMovement and gravity change the velocity between
            // frames; the zero keeps the dash level.
            rb.Velocity = new Vector2(dashSpeed * facingDirection, 0f);
            dashTimeLeft -= FrameTime;
            // Leaves at most one image per frame: with a spacing of 0.5, a frame that covers 1.2
            // adds one image and measures on from there.
            if (MathF.Abs(Transform.Position.X - lastImageXpos) > distanceBetweenImages)
            {
                TakeAfterImage();
                lastImageXpos = Transform.Position.X;
            }
        }
        // A wall ends the dash early. Control returns in the same frame, and the next physics step
        // sets the running speed.
        if (dashTimeLeft <= 0f || isTouchingWall)
        {
            isDashing = false;
            canMove = true;
            canFlip = true;
        }
    }

    // ---- knockback ----

    /// <summary>Throws the character back after a hit; <paramref name="direction"/> is the side away from the attacker.</summary>
    public void Knockback(int direction)
    {
        // While this is set, ApplyMovement leaves the sideways speed alone and Flip refuses to
        // turn. A second hit restarts the time.
        knockback = true;
        knockbackStartTime = Clock.Time;
        rb.Velocity = new Vector2(knockbackSpeed.X * direction, knockbackSpeed.Y);
    }

    private void CheckKnockback()
    {
        if (Reached(knockbackStartTime, knockbackDuration) && knockback)
        {
            knockback = false;
            // Stops only the sideways throw; a fall in progress goes on.
            rb.Velocity = new Vector2(0f, rb.Velocity.Y);
        }
    }

    // ---- roll ----

    private void MakeRoll()
    {
        if (!isRolling) return;
        if (isGrounded)
        {
            if (PCC != null) PCC.isInvincible = true;
            var position = Transform.Position;
            // The aim is worked out again from the current position in each step, so it stays
            // rollDistance ahead and is not a place where the roll stops. Losing the ground,
            // inputTimer running out or ExitRollingState ends it.
            var aim = position + Vector3.UnitX * facingDirection * rollDistance;
            rb.MovePosition(GameMath.MoveTowards(position.XY(), aim.XY(), rollSpeed * Clock.PhysicsStep));
        }
        else EndRoll();

        if (Reached(lastInputTime, inputTimer)) EndRoll();
    }

    /// <summary>Ends a roll early; the roll animation may call it.</summary>
    public void ExitRollingState() => EndRoll();

    private void EndRoll()
    {
        // Clears the flag whatever turned it on, so invincibility from another source would end
        // with the roll too.
        if (PCC != null) PCC.isInvincible = false;
        isRolling = false;
        anim?.SetBool(IsRollId, false);
    }

    // ---- checkpoint ----

    internal const string CheckPointTag = "CheckPoint";
    internal const string PlayerXKey = "PlayerX";
    internal const string PlayerYKey = "PlayerY";
    internal const string PlayerZKey = "PlayerZ";

    /// <summary>
    /// The object that is saved and placed: the one the level data names, or this behaviour's own
    /// when none is set.
    /// </summary>
    private SceneObject Placed => player ?? SceneObject;

    /// <summary>Keeps where the character stands as the checkpoint, and the level it stands in.</summary>
    public void Save()
    {
        var position = Placed.Transform.Position;
        var store = Engine.Store;
        store.SetFloat(PlayerXKey, position.X);
        store.SetFloat(PlayerYKey, position.Y);
        store.SetFloat(PlayerZKey, position.Z);

        var level = Engine.Scenes.ActiveScene.BuildIndex;
        // The position keys were just overwritten, so the checkpoint level must change with them;
        // otherwise startup could apply this position in the level recorded before.
        RunRecord.Record(level, level);
    }

    /// <summary>Puts the character at the stored checkpoint.</summary>
    public void Load()
    {
        var store = Engine.Store;
        Placed.Transform.Position = new Vector3(store.GetFloat(PlayerXKey), store.GetFloat(PlayerYKey), store.GetFloat(PlayerZKey));
    }

    /// <summary>Forgets all progress: the checkpoint, coins, best and upgrades.</summary>
    public void DeleteSaveData() => Engine.Store.DeleteAll();

    // The stored position belongs to one level: anywhere else it could be inside a wall or
    // over a pit, so another level starts at its own start and leaves the keys alone.
    private void RestoreCheckpoint()
    {
        var level = Engine.Scenes.ActiveScene.BuildIndex;
        var record = RunRecord.Load();
        // Only lastLevel changes here. The checkpoint's level stays as loaded, so going back to
        // that level still finds its position. A scene outside the build list is not recorded.
        if (level != RunRecord.NoLevel && record.lastLevel != level)
        {
            record.lastLevel = level;
            record.Save();
        }
        // The record outlives DeleteSaveData, which empties only the store, so the key test is
        // what prevents a restore after progress was deleted. Testing X is enough because Save
        // writes the three keys together.
        if (Engine.Store.HasKey(PlayerXKey) && level != RunRecord.NoLevel && record.checkpointLevel == level) Load();
    }

    // ---- landing dust ----

    private void GetDushCloud()
    {
        if (getCloud < 1) return;
        if (dustCloud != null) Engine.Effects.Spawn(dustCloud, groundCheck.Transform.Position, dustCloud.Prototype.Transform.Rotation);
        landSound?.Play();
        getCloud--;
    }

    /// <summary>Whether the game clock is at or past <paramref name="start"/> + <paramref name="length"/>.</summary>
    private bool Reached(float start, float length) => Clock.HasReached((double)start + length);

    protected override void OnDebugDraw(IDebugDraw draw)
    {
        // Uses the same centre and radius as the overlap in CheckSurroundings, so the circle shows
        // the area that decides isGrounded.
        if (groundCheck.IsAlive()) draw.WireCircle(groundCheck.Transform.Position.XY(), groundCheckRadius, Color.Yellow);
        if (wallCheck.IsAlive())
        {
            var from = wallCheck.Transform.Position.XY();
            draw.Line(from, from + new Vector2(wallCheckDistance, 0f), Color.Yellow);
        }
    }
}
