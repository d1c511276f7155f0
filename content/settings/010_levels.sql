INSERT INTO LevelConfig (Id, Name, Scene, HeroHp, MonsterCount, TimeLimit, RewardCoins, UnlockLevel, Waves) VALUES
    (1, 'level_1_name', 'Level01', 100, 3, 0,     20, 0, '[]'),
    (2, 'level_2_name', 'Level02', 100, 5, 0,     30, 1, '[{"at": 20, "monster": "Slime", "count": 2}]'),
    (3, 'level_3_name', 'Level03', 120, 6, 120.0, 45, 2, '[{"at": 15, "monster": "Slime", "count": 3}, {"at": 40, "monster": "Brute", "count": 1}]'),
    (4, 'level_4_name', 'Level04', 120, 8, 150.0, 60, 3, '[{"at": 10, "monster": "Bat", "count": 4}, {"at": 45, "monster": "Brute", "count": 2}]'),
    (5, 'level_5_name', 'Level05', 150, 10, 180.0, 100, 4, '[{"at": 30, "monster": "Brute", "count": 3}, {"at": 90, "monster": "SlimeKing", "count": 1}]');
