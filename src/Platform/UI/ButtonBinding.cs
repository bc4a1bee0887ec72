namespace Tinderblade.Platform;

/// <summary>
/// One operation a button calls, as the level data writes it:
/// <c>{target: "Player", operation: "JumpButtonDown"}</c> or
/// <c>{target: "Canvas/Pause", operation: "StartGame", argument: "2"}</c>.
/// The target is an object path from the top of the scene (an empty target is the button's own
/// object); the argument, when given, is converted to the operation's parameter type. Without
/// one, an operation that takes pointer event data receives it.
/// </summary>
[Serializable]
public sealed class ButtonBinding
{
    public string target = "";
    public string operation = "";
    public string? argument;

    public override string ToString() =>
        argument == null ? $"{target}.{operation}" : $"{target}.{operation}({argument})";
}
