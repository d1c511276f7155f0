namespace Vorn;

/// <summary>How the hero is steered in a level.</summary>
public enum EnumMoveOperate { kDrag = 0, kDraw = 1 }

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
