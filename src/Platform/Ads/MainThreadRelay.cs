namespace Tinderblade.Platform;

/// <summary>
/// Turns a behaviour's handler into one the ad network may call from any thread: the call is
/// queued on the behaviour's engine (<see cref="Engine.Post"/>) and runs on the main thread at
/// the start of the next frame, and only while the behaviour is still live.
/// </summary>
public static class MainThreadRelay
{
    public static EventHandler<TArgs> Relay<TArgs>(Behaviour receiver, EventHandler<TArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var engine = receiver.Engine;
        var hook = handler.Method.Name;
        return (sender, args) => engine.Post(receiver, hook, () =>
        {
            if (receiver.IsLive()) handler(sender, args);
        });
    }

    public static Action<T> Relay<T>(Behaviour receiver, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var engine = receiver.Engine;
        var hook = callback.Method.Name;
        return value => engine.Post(receiver, hook, () =>
        {
            if (receiver.IsLive()) callback(value);
        });
    }
}
