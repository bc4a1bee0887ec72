namespace Tinderblade.Game;

/// <summary>
/// The record <see cref="LoadManager"/> keeps in its binary file. Level data sets the four
/// values per instance (a plain serialisable record, so a copied object gets its own); the
/// field order is the member order written to the file.
/// </summary>
[Serializable]
public sealed class Data
{
    public int level;
    public float exp;
    public int health;
    public int speed;

    public override string ToString() => $"level {level}, exp {exp}, health {health}, speed {speed}";
}
