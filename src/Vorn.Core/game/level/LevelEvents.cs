namespace Vorn;

/// <summary>The names of the events the level publishes.</summary>
public static class LevelEvents
{
    public const string MONSTER_COUNT = "levelMonsterCount";
    public const string SHOW_DRAW = "levelShowDraw";
    public const string PLAYER_HP = "levelPlayerHP";
    public const string RESULT = "levelResult";
    public const string COINS_ADD = "coinsAdd";
    public const string PROPS_TYPE = "propsType";
}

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

    public override string ToString() => $"{aliveCount}/{totalCount}";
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

    public override string ToString() => $"{curHP}/{maxHP}";
}
