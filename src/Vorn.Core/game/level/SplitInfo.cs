namespace Vorn;

/// <summary>The monsters a monster splits into when it dies, and their spacing along x and z.</summary>
[Serializable]
public sealed class SplitInfo
{
    public List<SplitMonster> monsters = new();
    public float HSpace = 1f;
    public float VSpace = 1f;
}

[Serializable]
public sealed class SplitMonster
{
    public Vorn.Engine.Template? templateObj;
}
