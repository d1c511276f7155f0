/*
 * Measures decoding of two binary tables held in memory, so no disk access is timed. Setup writes
 * a monster table column by column with DataWriter and a text table with I18nTableBuilder, and
 * keeps both as byte arrays. MonsterTable reads the columns back in the same order and joins them
 * into row objects; I18nTable leaves the whole job to I18nConfig.
 */
using BenchmarkDotNet.Attributes;
using Vorn;
using Vorn.Content;

namespace Vorn.Benchmarks;

/// <summary>
/// Reading 100,000-row tables with DataReader, the way generated table classes do (column-major,
/// then row objects). Rows per second = ROWS / mean time; bytes per row = allocated / ROWS.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DataReaderBenchmarks
{
    public const int ROWS = 100_000;

    private byte[] m_monsters = [];
    private byte[] m_i18n = [];

    private sealed class MonsterDefine
    {
        public int id;
        public string name = "";
        public int hp;
        public float speed;
        public bool boss;
        public int[] drops = [];
    }

    [GlobalSetup]
    public void Setup()
    {
        var stream = new MemoryStream();
        using (var w = new DataWriter(stream))
        {
            // The order of these writes is the format: MonsterTable must read the same types in
            // the same order, or it takes one column's bytes for another's.
            w.WriteHeader();
            w.WriteInt32(ROWS);
            w.WriteInt32Array(Enumerable.Range(1, ROWS).ToArray());
            w.WriteStringArray(Enumerable.Range(1, ROWS).Select(i => "monster_" + i).ToArray());
            // Row 1 gets hp 101, speed 1.1, no boss flag and drops 1 and 1; row 50 is the first
            // boss.
            w.WriteInt32Array(Enumerable.Range(1, ROWS).Select(i => 100 + i % 400).ToArray());
            w.WriteFloatArray(Enumerable.Range(1, ROWS).Select(i => 1f + i % 10 / 10f).ToArray());
            w.WriteBoolArray(Enumerable.Range(1, ROWS).Select(i => i % 50 == 0).ToArray());
            w.WriteInt32Array2(Enumerable.Range(1, ROWS).Select(i => (IReadOnlyList<int>)new[] { i % 7, i % 11 }).ToArray());
        }
        m_monsters = stream.ToArray();

        var rows = Enumerable.Range(1, ROWS).Select(i => new I18nDefine
        {
            key = "text_" + i,
            en = "English text " + i,
            zh_ch = "中文文本 " + i,
            cht = "中文文本 " + i,
            jp = "テキスト " + i,
            de = "Deutscher Text " + i,
            fra = "Texte " + i,
            spa = "Texto " + i,
        }).ToList();
        var s2 = new MemoryStream();
        I18nTableBuilder.Write(rows, s2);
        m_i18n = s2.ToArray();
    }

    [Benchmark]
    public int MonsterTable()
    {
        var r = new DataReader(m_monsters, "monsters.bytes");
        r.ReadHeader();
        // The row count is stored once, ahead of the columns, and passed to each column read.
        int n = r.ReadInt32();
        var ids = r.ReadInt32Array(n);
        var names = r.ReadStringArray(n);
        var hps = r.ReadInt32Array(n);
        var speeds = r.ReadFloatArray(n);
        var bosses = r.ReadBoolArray(n);
        var drops = r.ReadInt32Array2(n);
        // Sized up front, so that growing the list adds nothing to the measured allocation.
        var list = new List<MonsterDefine>(n);
        for (int i = 0; i < n; i++)
            list.Add(new MonsterDefine { id = ids[i], name = names[i], hp = hps[i], speed = speeds[i], boss = bosses[i], drops = drops[i] });
        // Returning the count keeps the rows in use, so the work cannot be optimised away.
        return list.Count;
    }

    [Benchmark]
    public int I18nTable() => I18nConfig.Load(m_i18n, "i18n.bytes")!.datas.Count;
}
