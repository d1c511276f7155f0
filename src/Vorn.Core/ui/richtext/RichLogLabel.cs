using Vorn.Engine;

namespace Runa;

/// <summary>
/// A chat-log label: entries are added with <see cref="Append"/> (setting <see cref="text"/>
/// appends too), each parsed once, and only the newest <see cref="MaxElement"/> + 1 stay.
/// </summary>
public sealed class RichLogLabel : RichText
{
    public int MaxElement = 30;
    private long m_newest;

    public override string text
    {
        get => m_Text;
        set => Append(value);
    }

    public void Append(string? entry)
    {
        long number = mNodeList.Count == 0 ? 1 : m_newest + 1;
        int drop = 0;
        while (drop < mNodeList.Count && mNodeList[drop].userdata <= m_newest - MaxElement)
            drop++;
        // the dropped ones count against the newest existing entry, before the new one
        for (int i = 0; i < drop; i++)
            FreeNode(mNodeList[i]);
        mNodeList.RemoveRange(0, drop);
        var fresh = new List<NodeBase>();
        sTextParser.parser(this, entry ?? "", CreateConfig(), fresh);
        if (fresh.Count > 0)
        {
            foreach (var n in fresh)
                n.userdata = number;
            fresh[^1].d_bNewLine = true;
            mNodeList.AddRange(fresh);
            m_newest = number;
        }
        FreeDraws();
        m_textDirty = false;
        SetLayoutDirty();
    }

    public int EntryCount
    {
        get
        {
            int n = 0;
            long last = -1;
            foreach (var node in mNodeList)
                if (node.userdata != last)
                {
                    n++;
                    last = node.userdata;
                }
            return n;
        }
    }

    // entries are parsed as they come: nothing to parse again
    protected override void UpdateByTextDirty() { }
}
