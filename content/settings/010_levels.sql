INSERT INTO LevelConfig (Id, Name, Scene, Arena, Steer, HeroHp, MonsterCount, TimeLimit, RewardCoins, UnlockLevel, Waves) VALUES
    (1, 'level_1_name', 'Level01', 'arena_a', 'joystick', 100, 3, 0, 20, 0, '[]'),
    (2, 'level_2_name', 'Level02', 'arena_a', 'joystick', 100, 5, 180.0, 30, 1, '[{"at": 20, "monster": "Slime", "count": 2}]'),
    (3, 'level_3_name', 'Level03', 'arena_a', 'draw', 120, 6, 120.0, 45, 2, '[{"at": 15, "monster": "Slime", "count": 3}, {"at": 40, "monster": "Brute", "count": 1}]'),
    (4, 'level_4_name', 'Level04', 'arena_a', 'draw', 120, 7, 150.0, 60, 3, '[{"at": 10, "monster": "Runner", "count": 4}, {"at": 45, "monster": "Brute", "count": 2}]'),
    (5, 'level_5_name', 'Level05', 'arena_b', 'joystick', 150, 8, 180.0, 100, 4, '[{"at": 30, "monster": "Brute", "count": 3}, {"at": 90, "monster": "SlimeCarrier", "count": 1}]'),
    (6, 'level_6_name', 'Level06', 'arena_b', 'draw', 150, 9, 180.0, 110, 5, '[]'),
    (7, 'level_7_name', 'Level07', 'arena_b', 'joystick', 150, 6, 180.0, 120, 6, '[]'),
    (8, 'level_8_name', 'Level08', 'arena_b', 'draw', 160, 6, 200.0, 130, 7, '[]'),
    (9, 'level_9_name', 'Level09', 'arena_c', 'joystick', 160, 11, 200.0, 140, 8, '[]'),
    (10, 'level_10_name', 'Level10', 'arena_c', 'draw', 170, 12, 220.0, 150, 9, '[]'),
    (11, 'level_11_name', 'Level11', 'arena_c', 'joystick', 170, 10, 220.0, 160, 10, '[]'),
    (12, 'level_12_name', 'Level12', 'arena_c', 'draw', 180, 14, 240.0, 200, 11, '[]');
