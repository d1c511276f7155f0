INSERT INTO I18nLanguage (Type, Folder, TextColumn, TableFile) VALUES
    (-1, 'Default/', 'en',    'Config/i18n.bytes'),
    (0,  'Zh-cn/',   'zh_ch', 'Config/i18n.bytes'),
    (1,  'En-us/',   'en',    'Config/i18n.bytes'),
    (2,  'Ar/',      'ara',   'Config/i18n.bytes'),
    (3,  'Jp/',      'jp',    'Config/i18n.bytes'),
    (4,  'Zh-tw/',   'cht',   'Config/i18n.bytes');
