INSERT INTO GameSetting (Key, Value, Note) VALUES
    ('FireLifeTime',        '3.0',  'seconds a flame of the trail keeps burning'),
    ('FireDamagePerSecond', '25',   'hit points a monster standing in fire loses per second'),
    ('BigFireDuration',     '6.0',  'seconds the big-flame power-up lasts'),
    ('FlyDuration',         '5.0',  'seconds the flying form lasts'),
    ('CoinDropChance',      '0.35', 'chance that a dying monster drops a coin'),
    ('InterstitialEvery',   '3',    'levels between interstitial advertisements'),
    ('StartCoins',          '0',    'coins of a new player'),
    ('UpdateUrl',           '',     'the resource server''s meta.json (or its folder); empty: no updates'),
    ('AdsUrl',              '',     'the ad provider''s base address; empty: a desktop shows no ads'),
    ('AnalysisHttp',        '',     'the analytics collector''s address; empty: records wait on disk'),
    ('GameServer',          '',     'the game server HOST:PORT that keeps the leaderboard; empty: none');
