using System.Numerics;

namespace Tinderblade.Platform;

/// <summary>
/// What a button's bound operations receive when they take an argument: which pointer, where,
/// and on which button. A press from a key or gamepad binding has <see cref="FromBinding"/> set
/// and the button's centre as its position.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }

    /// <summary>Screen pixels, origin top-left.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Canvas units of the button's canvas.</summary>
    public Vector2 CanvasPosition { get; init; }

    public PointerPhase Phase { get; init; }

    public Button? Button { get; init; }

    public bool FromBinding { get; init; }

    public override string ToString() => $"pointer {PointerId} {Phase} at {Position}";
}
