using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The scene's store of dash after-images. Images are made ten at a time and reused for ever,
/// so a dash never creates or destroys objects once the pool is big enough.
/// </summary>
public class PlayerAfterImagePool : Behaviour
{
    [Required]
    public Template afterImagePrefab = null!;

    private readonly Queue<SceneObject> availableObjects = new();

    /// <summary>The scene's pool; the last one created wins.</summary>
    public static PlayerAfterImagePool? Instance { get => Singleton<PlayerAfterImagePool>.Value; private set => Singleton<PlayerAfterImagePool>.Value = value; }

    /// <summary>Images waiting in the queue (for tools and tests).</summary>
    public int AvailableCount => availableObjects.Count;

    protected override void OnCreate()
    {
        Instance = this;
        GrowPool();
    }

    private void GrowPool()
    {
        var prototype = afterImagePrefab.Prototype.Transform;
        for (int i = 0; i < 10; i++)
        {
            var copy = Instantiate(afterImagePrefab, prototype.LocalPosition, prototype.LocalRotation);
            copy.SetParent(SceneObject, keepWorldPlacement: true);
            AddToPool(copy);
        }
    }

    public void AddToPool(SceneObject instance)
    {
        instance.SetActive(false);
        availableObjects.Enqueue(instance);
    }

    public SceneObject GetFromPool()
    {
        if (availableObjects.Count == 0) GrowPool();
        var instance = availableObjects.Dequeue();
        instance.SetActive(true);
        return instance;
    }
}
