using System.Numerics;
using Raylib_cs;

/// <summary>One recorded mesh: positions, normals, uvs, RGBA bytes (four a vertex) and indices.</summary>
public sealed record RecordedMesh(Vector3[] Positions, Vector3[] Normals, Vector2[] UVs, byte[] Colors, int[] Indices);

/// <summary>One recorded draw: a mesh by number, its colour, shader kind, depth test and world matrix (row vectors).</summary>
public readonly record struct RecordedDraw(int Mesh, Color Color, byte Shader, bool DepthTest, Matrix4x4 World);

/// <summary>One camera's pass: its matrices (row vectors), pixel rect (x, y, w, h from the top left), clear colour and draws.</summary>
public sealed record RecordedView(Matrix4x4 View, Matrix4x4 Projection, Vector4 PixelRect, Color? ClearColor, RecordedDraw[] Draws);

/// <summary>A frame of draws as the game writes it with VORN_DRAW_RECORD.</summary>
public sealed record Recording(RecordedMesh[] Meshes, RecordedView[] Views)
{
    private const int MESH_LIMIT = 65536;   // indices go to the GPU as 16 bits

    public static Recording Read(string path)
    {
        using var f = File.OpenRead(path);
        return Read(f);
    }

    /// <summary>Reads a recording from a seekable stream; damage comes back as <see cref="InvalidDataException"/>.</summary>
    public static Recording Read(Stream stream)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        try
        {
            if (r.ReadUInt32() != 0x57524456)   // "VDRW"
                throw new InvalidDataException("not a draw recording (no VDRW at the start)");
            int version = r.ReadInt32();
            if (version != 1)
                throw new InvalidDataException($"draw recording version {version}; this program reads 1");
            var meshes = new RecordedMesh[Count(r, "mesh", 4 + 4)];
            for (int i = 0; i < meshes.Length; i++)
            {
                int vc = r.ReadInt32(), ic = r.ReadInt32();
                if (vc < 0 || vc > MESH_LIMIT || ic < 0 || ic % 3 != 0)
                    throw new InvalidDataException($"mesh {i}: {vc} vertices and {ic} indices make no mesh");
                Need(r, (long)vc * 36 + (long)ic * 4, $"mesh {i}");
                var p = new Vector3[vc];
                var n = new Vector3[vc];
                var uv = new Vector2[vc];
                for (int k = 0; k < vc; k++)
                    p[k] = Vec3(r);
                for (int k = 0; k < vc; k++)
                    n[k] = Vec3(r);
                for (int k = 0; k < vc; k++)
                    uv[k] = new Vector2(r.ReadSingle(), r.ReadSingle());
                var col = r.ReadBytes(vc * 4);
                var idx = new int[ic];
                for (int k = 0; k < ic; k++)
                {
                    idx[k] = r.ReadInt32();
                    if ((uint)idx[k] >= (uint)vc)
                        throw new InvalidDataException($"mesh {i}: index {idx[k]} is past its {vc} vertices");
                }
                meshes[i] = new RecordedMesh(p, n, uv, col, idx);
            }
            const int VIEW_BYTES = 64 * 2 + 16 + 1 + 16 + 12 + 16 + 4 + 16 + 12 + 4;
            const int DRAW_BYTES = 4 + 16 + 1 + 1 + 8 + 64;
            var views = new RecordedView[Count(r, "view", VIEW_BYTES)];
            for (int i = 0; i < views.Length; i++)
            {
                var view = Mat(r);
                var proj = Mat(r);
                var rect = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                bool hasClear = r.ReadBoolean();
                var clear = Col(r);
                r.ReadBytes(12 + 16 + 4 + 16 + 12);   // the light and the eye: the peer draws unlit
                var draws = new RecordedDraw[Count(r, "draw", DRAW_BYTES)];
                for (int k = 0; k < draws.Length; k++)
                {
                    int mesh = r.ReadInt32();
                    if ((uint)mesh >= (uint)meshes.Length)
                        throw new InvalidDataException($"view {i}, draw {k}: mesh {mesh} of {meshes.Length}");
                    var c = Col(r);
                    byte shader = r.ReadByte();
                    bool depth = r.ReadBoolean();
                    r.ReadBytes(8);   // texture scale: nothing is textured here
                    draws[k] = new RecordedDraw(mesh, c, shader, depth, Mat(r));
                }
                views[i] = new RecordedView(view, proj, rect, hasClear ? clear : null, draws);
            }
            if (r.BaseStream.Position != r.BaseStream.Length)
                throw new InvalidDataException($"{r.BaseStream.Length - r.BaseStream.Position} bytes left after the last view");
            return new Recording(meshes, views);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the recording ends early");
        }
    }

    // a count is believed only as far as the bytes left can hold that many
    private static int Count(BinaryReader r, string what, int minBytes)
    {
        int n = r.ReadInt32();
        if (n < 0)
            throw new InvalidDataException($"a {what} count of {n}");
        Need(r, (long)n * minBytes, $"{n} {what}s");
        return n;
    }

    private static void Need(BinaryReader r, long bytes, string what)
    {
        if (bytes > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException($"{what} need {bytes} bytes; the recording has {r.BaseStream.Length - r.BaseStream.Position} left");
    }

    private static Vector3 Vec3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color Col(BinaryReader r)
    {
        static byte B(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);
        return new Color(B(r.ReadSingle()), B(r.ReadSingle()), B(r.ReadSingle()), B(r.ReadSingle()));
    }

    private static Matrix4x4 Mat(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int i = 0; i < 4; i++)
            for (int k = 0; k < 4; k++)
                m[i, k] = r.ReadSingle();
        return m;
    }
}
