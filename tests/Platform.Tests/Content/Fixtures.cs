using System.Numerics;

namespace Tinderblade.Platform.Tests.Content;

public enum FixtureMood { Calm, Angry }

[Flags]
public enum FixtureColours { None = 0, Red = 1, Green = 2, Blue = 4 }

public interface IFixtureMarker
{
}

/// <summary>A plain record that content fills from a mapping.</summary>
[Serializable]
public class FixtureDrop
{
    public string item = "";
    public int count = 1;
    public SceneObject? at;
}

/// <summary>An asset kind of the tests' own, to show that any type with a loader binds by name.</summary>
public sealed class FixtureTune
{
    public FixtureTune(string name) => Name = name;

    public string Name { get; }
}

/// <summary>A behaviour with a member of every kind that content can set.</summary>
public sealed class FixtureKinds : Behaviour
{
    [ThreadStatic] private static int createdCount;

    public static int Created { get => createdCount; set => createdCount = value; }

    public int count;
    public long big;
    public float speed = 1f;
    public double precise;
    public bool armed;
    public char key;
    public string label = "";
    public string note = "unset";
    public string? gone = "unset";
    public FixtureMood mood;
    public FixtureColours colours;
    public Vector2 offset;
    public Vector3 spot;
    public Quaternion turn = Quaternion.Identity;
    public Color hexTint;
    public Color listTint;
    public LayerMask mask;
    public SceneObject? target;
    public Transform? anchor;
    public FixtureKinds? buddy;
    public IFixtureMarker? marker;
    public Component? anyPart;
    public Template? prefab;
    public FixtureTune? tune;
    public float[] numbers = Array.Empty<float>();
    public List<Vector2> points = new();
    public FixtureDrop? drop;
    public List<FixtureDrop> drops = new();
    public string[] rows = Array.Empty<string>();
    public List<string> lines = new();
    public string map = "";
    public Dictionary<string, int> legend = new();
    public int? maybe = 5;

    [LevelData] private float secret = -1f;

    public float Secret => secret;

    [LevelData("health")]
    public int Health { get; set; }

    protected internal override void OnCreate() => Created++;
}

public sealed class FixtureMarked : Component, IFixtureMarker
{
}

/// <summary>A template part that points at its own children, to show the copies get their own.</summary>
public sealed class FixtureTurret : Behaviour
{
    public SceneObject? muzzle;
    public Transform? barrel;
    public float range = 1f;
}

/// <summary>Stands in for an engine system that the project settings configure by name.</summary>
public sealed class FixtureGravitySystem : EngineSystem
{
    [LevelData("gravity")]
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    public bool queriesHitTriggers;

    public string[] ignoredLayerPairs = Array.Empty<string>();
}

/// <summary>A behaviour that cannot work without the object it watches.</summary>
public sealed class FixtureWatcher : Behaviour
{
    [Required] public SceneObject? watched;
    [Required] public Template? spawn;
}
