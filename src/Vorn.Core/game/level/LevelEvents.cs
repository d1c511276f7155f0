using Game;

namespace Vorn;

/// <summary>
/// The events a level tells the script module about, each with the one argument type it carries:
/// the names are the shared ones of <see cref="ConstantCross"/> (and, for the power-ups the hero
/// hears, <see cref="ConstantMain"/>), the count records are below. The level's components publish
/// only through these.
/// </summary>
public static class LevelEvents
{
    /// <summary>"levelMonsterCount": monsters alive of all, again on every change.</summary>
    public static void PublishMonsterCount(MonsterCountArgs args) => CrossCtxEvtManager.PubEvt(ConstantCross.LEVEL_MONSTER_COUNT, args);

    /// <summary>"levelPlayerHP": the hero's hit points, again on every change.</summary>
    public static void PublishPlayerHP(PlayerHPArgs args) => CrossCtxEvtManager.PubEvt(ConstantCross.LEVEL_PLAYER_HP, args);

    /// <summary>"levelShowDraw": whether the level is steered with the draw pad.</summary>
    public static void PublishShowDraw(bool show) => CrossCtxEvtManager.PubEvt(ConstantCross.LEVEL_SHOW_DRAW, show);

    /// <summary>"levelResult": the level ended, won or lost.</summary>
    public static void PublishResult(bool won) => CrossCtxEvtManager.PubEvt(ConstantCross.LEVEL_RESULT, won);

    /// <summary>"coinsAdd": the hero took coins.</summary>
    public static void PublishCoinsAdd(int coins) => CrossCtxEvtManager.PubEvt(ConstantCross.COINS_ADD, coins);

    /// <summary>"propsType" on the main-context bus: the hero took a power-up (an <see cref="EnumPropsType"/> value).</summary>
    public static void PublishPropsType(int type) => MainCtxEvtManager.PubEvt(ConstantMain.PROPS_TYPE, type);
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
