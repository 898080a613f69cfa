using Mosswick.Engine;

namespace Mosswick.Game.UI;

/// <summary>
/// The few map pictures the art library does not draw: the road dot and the two avatar
/// portraits. Made once from discs with soft edges, in the same warm palette.
/// </summary>
public static class MapWidgetArt
{
    public const int DotSize = 32, AvatarSize = 160;

    private static Sprite? _dot, _girl, _boy;

    public static Sprite Dot => _dot ??= MakeDot();
    public static Sprite GirlAvatar => _girl ??= MakeAvatar(girl: true);
    public static Sprite BoyAvatar => _boy ??= MakeAvatar(girl: false);

    private readonly record struct Disc(float X, float Y, float R, byte Red, byte Green, byte Blue);

    private static Sprite MakeDot()
    {
        var c = DotSize / 2f;
        return Paint("map_dot", DotSize,
        [
            new Disc(c, c, c - 1f, 120, 78, 60),     // dark rim
            new Disc(c, c, c - 5f, 255, 250, 240),   // cream dot
        ]);
    }

    private static Sprite MakeAvatar(bool girl)
    {
        var s = AvatarSize;
        var c = s / 2f;
        var hair = girl ? ((byte)196, (byte)92, (byte)48) : ((byte)86, (byte)58, (byte)40);
        var ring = girl ? ((byte)240, (byte)120, (byte)150) : ((byte)70, (byte)140, (byte)230);
        var discs = new List<Disc>
        {
            new(c, c, c - 2f, 90, 58, 64),                   // outline
            new(c, c, c - 7f, ring.Item1, ring.Item2, ring.Item3),
            new(c, c, c - 16f, 255, 246, 232),               // light backdrop
        };
        // Hair behind the face: buns for the girl, a round cap for the boy.
        if (girl)
        {
            discs.Add(new(c - 40f, c - 34f, 20f, hair.Item1, hair.Item2, hair.Item3));
            discs.Add(new(c + 40f, c - 34f, 20f, hair.Item1, hair.Item2, hair.Item3));
        }
        discs.Add(new(c, c - 10f, 48f, hair.Item1, hair.Item2, hair.Item3));
        discs.Add(new(c, c + 6f, 40f, 250, 214, 180));     // face
        discs.Add(new(c - 15f, c + 2f, 5f, 60, 40, 44));   // eyes
        discs.Add(new(c + 15f, c + 2f, 5f, 60, 40, 44));
        discs.Add(new(c - 24f, c + 18f, 7f, 248, 170, 160)); // cheeks
        discs.Add(new(c + 24f, c + 18f, 7f, 248, 170, 160));
        discs.Add(new(c, c + 26f, 6f, 190, 80, 80));       // smile
        return Paint(girl ? "map_avatar_girl" : "map_avatar_boy", s, discs);
    }

    // Rows run top-down here and in the sprite's pixels; y grows downwards in the list above.
    // Painted again if read after upload, so the renderer may drop the pixels.
    private static Sprite Paint(string name, int size, IReadOnlyList<Disc> discs) =>
        new(name, size, size, PaintPixels(size, discs), () => PaintPixels(size, discs));

    private static byte[] PaintPixels(int size, IReadOnlyList<Disc> discs)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                // Indexed: a foreach over the interface would box an enumerator for every pixel.
                for (var k = 0; k < discs.Count; k++)
                {
                    var d = discs[k];
                    var dx = x + 0.5f - d.X;
                    var dy = y + 0.5f - d.Y;
                    var cover = Math.Clamp(d.R - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    if (cover <= 0f) continue;
                    // Straight-alpha "over" of this disc on what lies below.
                    var outA = cover + a * (1f - cover);
                    r = (d.Red / 255f * cover + r * a * (1f - cover)) / outA;
                    g = (d.Green / 255f * cover + g * a * (1f - cover)) / outA;
                    b = (d.Blue / 255f * cover + b * a * (1f - cover)) / outA;
                    a = outA;
                }
                var i = (y * size + x) * 4;
                pixels[i] = (byte)MathF.Round(r * 255f);
                pixels[i + 1] = (byte)MathF.Round(g * 255f);
                pixels[i + 2] = (byte)MathF.Round(b * 255f);
                pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return pixels;
    }
}
