/*
 * Replays one recorded frame through plain raylib calls, as a peer to compare with the game's own
 * drawing. Arguments and recording are checked before the window opens, so a bad argument returns
 * 2 and an unreadable or damaged file 1 with no window shown. Upload then turns each recorded mesh
 * into a raylib one, and DrawView draws each view every frame, sharing the mesh array, the one
 * material and the window size with the main code.
 */
using System.Numerics;
using Raylib_cs;

// usage: DrawPeer FILE [frames] [screenshot.png] — opens a 450x800 window at 60 fps and draws the frame recorded in
// FILE (the game run with VORN_DRAW_RECORD=FILE) every frame with plain raylib calls, then closes
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: DrawPeer FILE [frames] [screenshot.png]");
    return 2;
}
int frames = 600;
// TryParse sets frames to 0 when it fails, so the default of 600 holds only when the argument is
// absent.
if (args.Length > 1 && (!int.TryParse(args[1], out frames) || frames < 1))
{
    Console.Error.WriteLine($"frames must be a number from 1, got '{args[1]}'");
    return 2;
}
Recording rec;
try
{
    rec = Recording.Read(args[0]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 800, "draw peer");
Raylib.SetTargetFPS(60);
// Uploading needs the graphics context InitWindow makes. The array keeps the recording's order
// because each draw names its mesh by index.
var meshes = rec.Meshes.Select(Upload).ToArray();
var material = Raylib.LoadMaterialDefault();
int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.Black);
    foreach (var view in rec.Views)
        DrawView(view);
    Raylib.EndDrawing();
}
if (args.Length > 2)
{
    // the last drawn frame, to hold beside the game's own screenshot of the recorded frame
    var shot = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(shot, args[2]);
    Raylib.UnloadImage(shot);
}
foreach (var m in meshes)
    Raylib.UnloadMesh(m);
Raylib.CloseWindow();
Console.WriteLine($"drew {rec.Views.Sum(v => v.Draws.Length)} draws in {rec.Views.Length} views, {frames} frames");
return 0;

void DrawView(RecordedView view)
{
    // Flushes what raylib has batched so far, so it is drawn under the old viewport and matrices.
    Rlgl.DrawRenderBatchActive();
    var r = view.PixelRect;
    int x = (int)MathF.Round(r.X), w = (int)MathF.Round(r.Z), h = (int)MathF.Round(r.W);
    // The recorded rect counts from the top, the viewport from the bottom: in a window 800 high, a
    // rect at 100 with height 200 gives y = 500.
    int y = height - (int)MathF.Round(r.Y) - h;
    if (view.ClearColor is { } clear)
    {
        // A clear ignores the viewport; only the scissor keeps it inside this view's rect.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Raylib.ClearBackground(clear);
        Rlgl.DisableScissorTest();
    }
    Rlgl.Viewport(x, y, w, h);
    // The recording's matrices are for row vectors and raylib's for column vectors, hence each
    // Transpose.
    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
    Rlgl.EnableDepthTest();
    Rlgl.DisableBackfaceCulling();
    var blend = BlendMode.Alpha;
    foreach (var d in view.Draws)
    {
        // shader kinds: 2 transparent, 3 additive
        var want = d.Shader == 3 ? BlendMode.Additive : BlendMode.Alpha;
        if (want != blend)
        {
            Rlgl.SetBlendMode(want);
            blend = want;
        }
        if (!d.DepthTest)
            Rlgl.DisableDepthTest();
        unsafe
        {
            // One material serves all draws, so its colour must be set before each DrawMesh.
            material.Maps[0].Color = d.Color;
        }
        Raylib.DrawMesh(meshes[d.Mesh], material, Matrix4x4.Transpose(d.World));
        if (!d.DepthTest)
            Rlgl.EnableDepthTest();
    }
    // Puts back raylib's 2D state, with y = 0 at the top, for the next view or EndDrawing.
    Rlgl.SetBlendMode(BlendMode.Alpha);
    Rlgl.DisableDepthTest();
    Rlgl.EnableBackfaceCulling();
    Rlgl.Viewport(0, 0, width, height);
    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, 0, 1)));
    Rlgl.SetMatrixModelView(Matrix4x4.Identity);
}

static unsafe Mesh Upload(RecordedMesh src)
{
    int n = src.Positions.Length;
    var m = new Mesh { VertexCount = n, TriangleCount = src.Indices.Length / 3 };
    // raylib frees these with free() when the mesh is unloaded
    m.Vertices = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
    m.Normals = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 3 * sizeof(float)));
    m.TexCoords = (float*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 2 * sizeof(float)));
    m.Colors = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(n * 4));
    m.Indices = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(src.Indices.Length * sizeof(ushort)));
    for (int i = 0; i < n; i++)
    {
        m.Vertices[i * 3] = src.Positions[i].X; m.Vertices[i * 3 + 1] = src.Positions[i].Y; m.Vertices[i * 3 + 2] = src.Positions[i].Z;
        m.Normals[i * 3] = src.Normals[i].X; m.Normals[i * 3 + 1] = src.Normals[i].Y; m.Normals[i * 3 + 2] = src.Normals[i].Z;
        m.TexCoords[i * 2] = src.UVs[i].X; m.TexCoords[i * 2 + 1] = src.UVs[i].Y;
        for (int k = 0; k < 4; k++)
            m.Colors[i * 4 + k] = src.Colors[i * 4 + k];
    }
    // The cast loses nothing: Recording.Read allows at most 65536 vertices, so the highest index
    // is 65535.
    for (int i = 0; i < src.Indices.Length; i++)
        m.Indices[i] = (ushort)src.Indices[i];
    Raylib.UploadMesh(ref m, false);
    return m;
}
