-- Schema of the settings database "Settings/config.db". Scripts in this folder run in name order
-- into a fresh database; they must not open or close transactions themselves (the builder wraps
-- them in one). Table names are the row classes' names and column names their members', which is
-- how the script module's query builder maps rows.

-- One row per level, in play order.
CREATE TABLE LevelConfig (
    Id           INTEGER PRIMARY KEY,
    Name         TEXT    NOT NULL,          -- localisation key of the level's title
    Scene        TEXT    NOT NULL,          -- level scene in the bundle folder "Levels"
    Arena        TEXT    NOT NULL,          -- which of the arenas the level is set in
    Steer        TEXT    NOT NULL,          -- how the hero is steered: 'joystick' or 'draw'
    HeroHp       INTEGER NOT NULL,
    MonsterCount INTEGER NOT NULL,          -- monsters placed at the start (split-offs come on top)
    TimeLimit    REAL    NOT NULL,          -- seconds; 0 means no limit
    RewardCoins  INTEGER NOT NULL,
    UnlockLevel  INTEGER NOT NULL DEFAULT 0, -- level that must be won first; 0 for none
    Waves        TEXT    NOT NULL DEFAULT '[]' -- JSON: [{"at": seconds, "monster": name, "count": n}]
);

-- Game-wide tunables as key and text value; the reader converts the value to the member's type.
CREATE TABLE GameSetting (
    Key   TEXT PRIMARY KEY,
    Value TEXT NOT NULL,
    Note  TEXT NOT NULL DEFAULT ''
);

-- Which resource folder and which localisation column each language uses.
CREATE TABLE I18nLanguage (
    Type       INTEGER PRIMARY KEY,  -- EnumI18nType value
    Folder     TEXT NOT NULL,        -- language folder of the resources
    TextColumn TEXT NOT NULL,        -- column of the localisation table shown for it
    TableFile  TEXT NOT NULL         -- the localisation table file
);
