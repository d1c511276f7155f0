/*
 * Draws each emoji picture from simple shapes and encodes it as a PNG in memory. Build asks one
 * drawing method per picture for a Canvas, and Png turns its pixels into bytes. A shape is a
 * signed distance function: Fill samples it at pixel centres and hands the resulting coverage to
 * Blend. Later shapes cover earlier ones, so the order of the drawing calls is part of the
 * picture.
 */
using StbImageWriteSharp;

namespace Vorn.Content;

/// <summary>
/// The pictures of the rich-text bundle "Emoji", drawn in code: animated faces ("smile" blinks
/// and grins, "flame" flickers) and the sprites the game's strings name ("coin", "hero", "star").
/// Drawn with soft edges so they scale; the same code gives the same bytes.
/// </summary>
public static class EmojiImages
{
    public const string FOLDER = "Emoji";

    /// <summary>File name and PNG bytes of every picture, in a fixed order.</summary>
    public static IReadOnlyList<(string File, byte[] Bytes)> Build()
    {
        var list = new List<(string, byte[])>();
        for (int f = 0; f < 4; f++)
            list.Add(($"smile_{f}.png", Png(Smile(f))));
        for (int f = 0; f < 3; f++)
            list.Add(($"flame_{f}.png", Png(Flame(f))));
        list.Add(("coin.png", Png(Coin())));
        list.Add(("hero.png", Png(Hero())));
        list.Add(("star.png", Png(Star())));
        return list;
    }

    private sealed class Canvas(int size)
    {
        public readonly int Size = size;
        public readonly byte[] Pixels = new byte[size * size * 4];

        // source-over of one colour at a coverage
        private void Blend(int x, int y, uint rgb, float cover)
        {
            if (cover <= 0 || x < 0 || y < 0 || x >= Size || y >= Size)
                return;
            cover = MathF.Min(1, cover);
            int i = (y * Size + x) * 4;
            // Colour is stored unmultiplied, so both colours are weighed by alpha and the sum is
            // divided by the new alpha. Half cover of white on an empty pixel gives a = 0.5 and v
            // = 0.5 / 0.5 = 1: still full white, with alpha 128.
            float a0 = Pixels[i + 3] / 255f, a = cover + a0 * (1 - cover);
            for (int c = 0; c < 3; c++)
            {
                float src = ((rgb >> (16 - 8 * c)) & 0xFF) / 255f, dst = Pixels[i + c] / 255f;
                float v = a <= 0 ? 0 : (src * cover + dst * a0 * (1 - cover)) / a;
                Pixels[i + c] = (byte)MathF.Round(v * 255);
            }
            Pixels[i + 3] = (byte)MathF.Round(a * 255);
        }

        /// <summary>Fills where the signed distance is negative, softened over one pixel.</summary>
        public void Fill(Func<float, float, float> distance, uint rgb)
        {
            // A distance of 0, the edge itself, gives cover 0.5; half a pixel inside gives 1, half
            // a pixel outside gives 0.
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    Blend(x, y, rgb, 0.5f - distance(x + 0.5f, y + 0.5f));
        }

        public void Circle(float cx, float cy, float r, uint rgb) =>
            Fill((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, rgb);

        /// <summary>
        /// Scales the relative radius by the smaller half axis, so it is a true distance only along
        /// that axis. With rx 4 and ry 1.5, a point 1 beyond the long end measures 0.375. Neither
        /// radius may be 0.
        /// </summary>
        public void Ellipse(float cx, float cy, float rx, float ry, uint rgb) =>
            Fill((x, y) => (MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry)) - 1) * MathF.Min(rx, ry), rgb);

        // a band along an arc below the centre: the mouth
        public void Arc(float cx, float cy, float r, float width, float from, float to, uint rgb) =>
            Fill((x, y) =>
            {
                // Image y runs downwards, so angles from 0 to pi lie below the centre.
                float a = MathF.Atan2(y - cy, x - cx);
                float ring = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2;
                // Outside the angles the distance is at least 2, so the cover falls below 0 and
                // the band's ends are cut without softening.
                return a >= from && a <= to ? ring : MathF.Max(ring, 2);
            }, rgb);
    }

    private static byte[] Png(Canvas c)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(c.Pixels, c.Size, c.Size, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static Canvas Smile(int frame)
    {
        var c = new Canvas(64);
        c.Circle(32, 32, 29, 0x7A4A00);
        c.Circle(32, 32, 27, 0xFFCC33);
        // frame 2 blinks, frame 3 grins wider
        float eye = frame == 2 ? 1.5f : 5f;
        c.Ellipse(22, 25, 4, eye, 0x3A2A10);
        c.Ellipse(42, 25, 4, eye, 0x3A2A10);
        float mouth = frame == 3 ? 16 : 13 + frame;
        c.Arc(32, 32, mouth, 4, 0.35f, MathF.PI - 0.35f, 0x8A2A10);
        return c;
    }

    private static Canvas Flame(int frame)
    {
        var c = new Canvas(64);
        float sway = (frame - 1) * 3f;
        c.Ellipse(32, 42, 18, 20, 0xD55E00);
        c.Ellipse(32 + sway, 26, 11, 22 - frame * 2, 0xD55E00);
        c.Ellipse(32, 46, 11, 13, 0xF0A030);
        c.Ellipse(32 - sway / 2, 38, 6, 12 - frame, 0xFFE070);
        return c;
    }

    private static Canvas Coin()
    {
        var c = new Canvas(64);
        c.Circle(32, 32, 29, 0x8A6A10);
        c.Circle(32, 32, 26, 0xF2C230);
        c.Circle(32, 32, 18, 0xE0A820);
        c.Ellipse(32, 32, 5, 12, 0xFFF0A0);
        return c;
    }

    private static Canvas Hero()
    {
        var c = new Canvas(96);
        c.Ellipse(48, 80, 30, 10, 0x403050);
        c.Ellipse(48, 56, 22, 26, 0xF4F6FA);
        c.Circle(48, 28, 18, 0xF4F6FA);
        c.Circle(41, 26, 3.5f, 0x202030);
        c.Circle(55, 26, 3.5f, 0x202030);
        c.Ellipse(48, 6, 6, 9, 0xE8743B);
        c.Ellipse(48, 9, 3, 5, 0xFFE070);
        return c;
    }

    private static Canvas Star()
    {
        var c = new Canvas(64);
        // five points: the ten corners alternate between the outer and the inner radius
        var corners = new (float X, float Y)[10];
        for (int i = 0; i < 10; i++)
        {
            // Corner 0 points straight up and each step is 36 degrees. With the centre at y 34 the
            // star reaches from 5 to about 57.5, which leaves similar margins.
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 29f : 12f;
            corners[i] = (32 + r * MathF.Cos(a), 34 + r * MathF.Sin(a));
        }
        c.Fill((x, y) => PolygonDistance(corners, x, y), 0xFFD84A);
        return c;
    }

    // signed distance to a closed polygon: negative inside
    private static float PolygonDistance((float X, float Y)[] p, float x, float y)
    {
        float best = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last corner, so the closing edge is measured too.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var (ax, ay) = p[j];
            var (bx, by) = p[i];
            float ex = bx - ax, ey = by - ay;
            // The nearest point is held between the edge's ends. Two equal neighbouring corners
            // would divide by zero here.
            float t = Math.Clamp(((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey), 0, 1);
            float dx = x - (ax + t * ex), dy = y - (ay + t * ey);
            best = MathF.Min(best, dx * dx + dy * dy);
            // Counts the edges crossed by a ray to the right; an odd count is inside. The uneven
            // comparison skips horizontal edges, so ey is not 0 in the division, and counts a
            // shared corner once.
            if ((ay > y) != (by > y) && x < ax + (y - ay) * ex / ey)
                inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}
