namespace Vorn.Fuzz;

/// <summary>A frame of recorded draws as bench/DrawPeer reads it: the seed is a small recording built here.</summary>
public sealed class DrawRecordingTarget : Target
{
    public DrawRecordingTarget()
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write("VDRW"u8);
            w.Write(1);
            w.Write(1);          // one mesh: a triangle
            w.Write(3);
            w.Write(3);
            for (int i = 0; i < 3 * 3 + 3 * 3 + 3 * 2; i++)
                w.Write(i * 0.25f);
            for (int i = 0; i < 12; i++)
                w.Write((byte)(i * 20));
            for (int i = 0; i < 3; i++)
                w.Write(i);
            w.Write(1);          // one view
            for (int i = 0; i < 32; i++)
                w.Write(i % 5 == 0 ? 1f : 0f);
            foreach (float f in new[] { 0f, 0f, 450f, 800f })
                w.Write(f);
            w.Write(true);
            for (int i = 0; i < 4 + 3 + 4 + 1 + 4 + 3; i++)
                w.Write(0.5f);
            w.Write(2);          // two draws of the mesh
            for (int d = 0; d < 2; d++)
            {
                w.Write(0);
                for (int i = 0; i < 4; i++)
                    w.Write(1f);
                w.Write((byte)(d * 3));
                w.Write(d == 0);
                w.Write(1f);
                w.Write(1f);
                for (int i = 0; i < 16; i++)
                    w.Write(i % 5 == 0 ? 1f : 0f);
            }
        }
        var bytes = ms.ToArray();
        // a seed the reader refuses would fuzz nothing past the header
        if (Recording.Read(new MemoryStream(bytes)).Views[0].Draws.Length != 2)
            throw new InvalidOperationException("the drawrec seed does not read back");
        // the counts and the mesh's sizes are where damage tests the reader
        Seeds.Add(("frame.vdrw", bytes, [(8, 12), (bytes.Length - 2 * 94 - 4, 8)]));
    }

    public override string Name => "drawrec";

    public override void Run(byte[] input)
    {
        try
        {
            Recording.Read(new MemoryStream(input));
        }
        catch (InvalidDataException)
        {
            // refused with its reason: the sound outcome
        }
    }
}
