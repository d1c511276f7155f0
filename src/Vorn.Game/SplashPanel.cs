using System.Numerics;
using Vorn.Engine;

namespace Vorn.Game;

/// <summary>
/// A placeholder picture for the first scene until the boot scene takes over: a dark field, a
/// bar along the top and a turning flame-coloured diamond in the middle. It is drawn by
/// <see cref="SplashDrawer"/> in the frame's draw step.
/// </summary>
public sealed class SplashPanel : Component
{
    public static readonly Color BACKGROUND = Color.FromBytes(20, 24, 40);
    public static readonly Color BAR = Color.FromBytes(255, 120, 30);
    /// <summary>The bar's share of the screen height.</summary>
    public const float BAR_HEIGHT = 0.08f;

    private Texture? m_flame;

    protected override void EnableStep()
    {
        var drawer = Engine.Engine.Current?.GetSystem<SplashDrawer>() ?? Engine.Engine.Current?.AddSystem(new SplashDrawer());
        drawer?.Add(this);
    }

    protected override void DisableStep() => Engine.Engine.Current?.GetSystem<SplashDrawer>()?.Remove(this);

    internal void Draw(IGraphics g)
    {
        float w = g.Width, h = g.Height;
        g.Clear(BACKGROUND);
        g.FillRect(new RectF(0, 0, w, h * BAR_HEIGHT), BAR);

        m_flame ??= MakeFlame();
        var centre = new Vector2(w / 2, h / 2);
        float r = MathF.Min(w, h) * 0.3f;
        float a = Time.UnscaledTime * 0.8f;
        Vector2 Corner(float turn) => centre + r * new Vector2(MathF.Cos(a + turn), MathF.Sin(a + turn));
        var src = new RectF(0, 0, m_flame.Width, m_flame.Height);
        g.DrawQuad(m_flame, src, Corner(-MathF.PI / 2), Corner(0), Corner(MathF.PI / 2), Corner(MathF.PI), Color.White);

        // a strip of small flames near the bottom, cut at the edges by a clip
        float y = h * 0.85f, size = w / 10;
        g.BeginClip(new RectF(size, y, w - 2 * size, size));
        for (float x = size / 2; x < w; x += size * 1.5f)
            g.DrawTexture(m_flame, src, new RectF(x, y, size, size), Color.White);
        g.EndClip();
    }

    // a vertical gradient from yellow to deep red
    private static Texture MakeFlame()
    {
        const int SIZE = 32;
        var t = new Texture(SIZE, SIZE, null, "splash-flame");
        for (int y = 0; y < SIZE; y++)
        {
            var c = Color.Lerp(Color.FromBytes(255, 220, 60), Color.FromBytes(200, 30, 20), y / (SIZE - 1f));
            for (int x = 0; x < SIZE; x++)
            {
                int i = (y * SIZE + x) * 4;
                t.Pixels[i] = c.R8;
                t.Pixels[i + 1] = c.G8;
                t.Pixels[i + 2] = c.B8;
                t.Pixels[i + 3] = 255;
            }
        }
        return t;
    }
}
