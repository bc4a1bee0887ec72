using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>Keeps the first object that carries it across scene loads; every later one removes itself when created.</summary>
public class DontDestroy : Behaviour
{
    /// <summary>Whether a <see cref="DontDestroy"/> has been created in this run.</summary>
    public static bool loaded
    {
        get => Singleton<LoadedFlag>.Value?.Value ?? false;
        set => (Singleton<LoadedFlag>.Value ??= new LoadedFlag()).Value = value;
    }

    protected override void OnCreate()
    {
        if (loaded) SceneObject.DestroyNow();
        else SceneObject.KeepAcrossSceneLoads();
        loaded = true;
    }

    private sealed class LoadedFlag
    {
        public bool Value;
    }
}
