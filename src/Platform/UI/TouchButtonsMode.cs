namespace Tinderblade.Platform;

/// <summary>When the on-screen touch buttons are shown.</summary>
public enum TouchButtonsMode
{
    /// <summary>While the last input was a finger or the mouse; hidden after a key or gamepad press.</summary>
    Auto,
    Always,
    Never,
}
