using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// What a button's bound operations receive when they take an argument: which pointer, where,
/// and on which button. A press from a key or gamepad binding has <see cref="FromBinding"/> set
/// and the button's centre as its position.
/// </summary>
/// <remarks>
/// The engine hands the same object to one press or release after another, filled afresh each
/// time: read it during the call and keep the values you need, never the object itself.
/// </remarks>
public sealed class PointerEventData
{
    private int pointerId;
    private Vector2 position;
    private Vector2 canvasPosition;
    private PointerPhase phase;
    private Button? button;
    private bool fromBinding;

    public int PointerId { get => pointerId; init => pointerId = value; }

    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position { get => position; init => position = value; }

    /// <summary>Canvas units of the button's canvas.</summary>
    public Vector2 CanvasPosition { get => canvasPosition; init => canvasPosition = value; }

    public PointerPhase Phase { get => phase; init => phase = value; }

    public Button? Button { get => button; init => button = value; }

    public bool FromBinding { get => fromBinding; init => fromBinding = value; }

    /// <summary>Fills every value afresh for the next press or release.</summary>
    internal PointerEventData Fill(int pointerId, Vector2 position, Vector2 canvasPosition, PointerPhase phase, Button? button, bool fromBinding)
    {
        this.pointerId = pointerId;
        this.position = position;
        this.canvasPosition = canvasPosition;
        this.phase = phase;
        this.button = button;
        this.fromBinding = fromBinding;
        return this;
    }

    /// <summary>Lets go of the button it last named, so a kept object holds nothing alive.</summary>
    internal void Clear() => Fill(0, Vector2.Zero, Vector2.Zero, default, null, false);

    public override string ToString() => $"pointer {PointerId} {Phase} at {Position}";
}
