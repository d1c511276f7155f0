namespace Vorn;

/// <summary>Payload of "levelMonsterCount"; the level publishes the same record every time.</summary>
public sealed class MonsterCountArgs
{
    public int totalCount;
    public int aliveCount;

    public void Set(int totalCount, int aliveCount)
    {
        this.totalCount = totalCount;
        this.aliveCount = aliveCount;
    }
}

/// <summary>Payload of "levelPlayerHP"; the level publishes the same record every time.</summary>
public sealed class PlayerHPArgs
{
    public int maxHP;
    public float curHP;

    public void Set(int maxHP, float curHP)
    {
        this.maxHP = maxHP;
        this.curHP = curHP;
    }
}
