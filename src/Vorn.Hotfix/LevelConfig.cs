using Vorn;

namespace Game;

/// <summary>One row of the settings database's level list (the table "LevelConfig"), in play order by <see cref="Id"/>.</summary>
public class LevelConfig
{
    [PrimaryKey]
    public int Id { get; set; }
    /// <summary>Localisation key of the level's title.</summary>
    public string Name { get; set; } = "";
    /// <summary>The level's scene in the bundle folder "Levels".</summary>
    public string Scene { get; set; } = "";
    public string Arena { get; set; } = "";
    /// <summary>"joystick" or "draw".</summary>
    public string Steer { get; set; } = "";
    public int HeroHp { get; set; }
    public int MonsterCount { get; set; }
    /// <summary>Seconds; 0 for none.</summary>
    public double TimeLimit { get; set; }
    public int RewardCoins { get; set; }
    public int UnlockLevel { get; set; }
    public List<LevelWave>? Waves { get; set; }
}

/// <summary>Monsters that join a level after a while; the members are named as the JSON's keys.</summary>
public class LevelWave
{
    public float at;
    public string monster = "";
    public int count;
}
