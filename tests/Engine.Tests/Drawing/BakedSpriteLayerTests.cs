using System.Numerics;
using Mosswick.Engine;

namespace Mosswick.Engine.Tests;

/// <summary>A layer of still sprites drawn as one baked picture: one command, painted as the pieces would be, painted again only when it must.</summary>
public class BakedSpriteLayerTests
{
    private sealed class ReleaseRecorder : ISpriteTextures
    {
        public readonly List<Sprite> Released = new();
        public bool Ahead;
        public void Release(Sprite sprite) => Released.Add(sprite);
        public bool PaintsAhead => Ahead;
    }

    private static Sprite Flat(string name, int side, byte r, byte g, byte b, byte a)
    {
        var px = new byte[side * side * 4];
        for (var i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        return new Sprite(name, side, side, px);
    }

    // A 1080 × 1920 screen with orthographic size 9.6: 100 screen pixels a world unit, the origin at the screen's centre.
    private static (HeadlessHost Host, BakedSpriteLayer Layer) Board(int columns, int rows, Sprite square, Color tint, Func<int, int, bool>? hole = null)
    {
        var host = TestHost.Make();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().orthographicSize = 9.6f;
        var layer = new SceneObject("Squares").AddComponent<BakedSpriteLayer>();
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < columns; x++)
                if (hole?.Invoke(x, y) != true) layer.Add(square, new Vector2(x, y), Vector2.One, tint);
        return (host, layer);
    }

    private static List<DrawCommand> Drawn(HeadlessHost host)
    {
        host.Frame();
        return host.Loop.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Sprite).ToList();
    }

    private static int Alpha(Sprite s, int x, int y) => s.Pixels[(y * s.Width + x) * 4 + 3];

    [Fact]
    public void Nine_squares_draw_as_one_quad_covering_them_all()
    {
        var (host, layer) = Board(3, 3, Flat("square", 10, 255, 255, 255, 255), Color.White);
        var drawn = Drawn(host);
        var quad = Assert.Single(drawn);
        Assert.Same(layer.BakedSprite, quad.Sprite);
        // Three units of 100 px, centred on the middle square, at the screen's centre (y down).
        Assert.Equal(new Vector2(300, 300), quad.Size);
        Assert.Equal(new Vector2(540 + 100, 960 - 100), quad.Position);
        Assert.Equal(9, layer.PieceCount);
    }

    [Fact]
    public void The_picture_is_the_pieces_painted_over_each_other_and_holes_stay_clear()
    {
        var square = Flat("square", 4, 200, 100, 50, 255);
        // Half-transparent white tint, and no square at (1, 0).
        var (host, layer) = Board(2, 1, square, new Color(1f, 1f, 1f, 0.5f), hole: (x, _) => x == 1);
        layer.Add(square, new Vector2(0.25f, 0f), Vector2.One, new Color(1f, 1f, 1f, 0.5f));
        Drawn(host);
        var baked = layer.BakedSprite!;
        Assert.Equal(125, baked.Width);
        Assert.Equal(100, baked.Height);
        var px = baked.Pixels;
        int At(int x, int y, int ch) => px[(y * baked.Width + x) * 4 + ch];
        // One layer of 50 %, then two: 0.5 + 0.5 × 0.5.
        Assert.Equal(128, At(10, 50, 3));
        Assert.Equal(192, At(60, 50, 3));
        Assert.Equal((200, 100, 50), (At(60, 50, 0), At(60, 50, 1), At(60, 50, 2)));

        var (host2, holes) = Board(3, 1, Flat("square", 4, 255, 255, 255, 255), Color.White, hole: (x, _) => x == 1);
        Drawn(host2);
        var b2 = holes.BakedSprite!;
        Assert.Equal(255, Alpha(b2, 50, 50));
        Assert.Equal(0, Alpha(b2, 150, 50));
        Assert.Equal(255, Alpha(b2, 250, 50));
    }

    [Fact]
    public void A_sprite_smaller_than_its_square_is_stretched_smoothly_and_edges_are_clamped()
    {
        // Left half black, right half white, 2 px wide: the blend runs across the middle of the 100 px square.
        var px = new byte[] { 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255 };
        var (host, layer) = Board(0, 0, Flat("unused", 1, 0, 0, 0, 0), Color.White);
        layer.Add(new Sprite("ramp", 2, 2, px), Vector2.Zero, Vector2.One, Color.White);
        Drawn(host);
        var b = layer.BakedSprite!;
        int Red(int x) => b.Pixels[(50 * b.Width + x) * 4];
        Assert.Equal(0, Red(5));
        Assert.Equal(255, Red(95));
        Assert.InRange(Red(50), 120, 135);
        Assert.True(Red(30) < Red(50) && Red(50) < Red(70));
    }

    [Fact]
    public void The_picture_is_painted_again_only_when_the_scale_or_the_sub_pixel_place_changes()
    {
        var (host, layer) = Board(2, 2, Flat("square", 10, 255, 255, 255, 255), Color.White);
        var renderer = new ReleaseRecorder();
        host.Loop.Services.Set<ISpriteTextures>(renderer);
        Drawn(host);
        Drawn(host);
        Assert.Equal(1, layer.BakeCount);
        var first = layer.BakedSprite!;

        // A whole-pixel move only moves the quad.
        layer.SceneObject.Position = new Vector3(0.5f, 0f, 0f);
        var moved = Assert.Single(Drawn(host));
        Assert.Equal(1, layer.BakeCount);
        Assert.Equal(540 + 50 + 50, moved.Position.X, 3);

        // Part of a pixel: painted again, for the new place.
        layer.SceneObject.Position = new Vector3(0.503f, 0f, 0f);
        Drawn(host);
        Assert.Equal(2, layer.BakeCount);

        // The window grows (full screen): the picture is painted at the new scale, the old one freed.
        host.Loop.Platform.SetScreen(2160, 3840);
        var big = Assert.Single(Drawn(host));
        Assert.Equal(3, layer.BakeCount);
        // 400 px of squares starting 0.6 px into a column: 401 columns hold some of them.
        Assert.Equal(new Vector2(401, 400), big.Size);
        Assert.Equal(401, layer.BakedSprite!.Width);
        Assert.Contains(first, renderer.Released);
        Assert.Equal(2, renderer.Released.Count);

        // New pieces are a new picture too.
        layer.Add(Flat("square", 10, 255, 255, 255, 255), new Vector2(2, 0), Vector2.One, Color.White);
        Assert.Equal(new Vector2(601, 400), Assert.Single(Drawn(host)).Size);
        Assert.Equal(4, layer.BakeCount);

        SceneObject.Destroy(layer.SceneObject);
        host.Frame();
        Assert.Equal(4, renderer.Released.Count);
    }

    [Fact]
    public void A_host_that_never_uploads_the_picture_never_paints_it()
    {
        var square = Flat("square", 10, 255, 255, 255, 255);
        var (host, layer) = Board(3, 3, square, Color.White);
        Drawn(host);
        var baked = layer.BakedSprite!;
        // Laid out (its quad is in the draw list) but not painted, and the pieces keep their pixels.
        Assert.Equal(0, baked.HeldPixelBytes);
        Assert.Equal(square.Width * square.Height * 4, square.HeldPixelBytes);

        // A renderer reading it paints it once.
        Assert.Equal(baked.Width * baked.Height * 4, baked.Pixels.Length);
        Assert.Equal(baked.Pixels.Length, baked.HeldPixelBytes);
    }

    [Fact]
    public void A_renderer_that_paints_ahead_gets_the_picture_painted_on_a_worker_as_a_late_one_would_be()
    {
        var (lateHost, late) = Board(3, 2, Flat("square", 10, 200, 100, 50, 255), Color.White, (x, y) => x == 1 && y == 0);
        Drawn(lateHost);
        var expected = late.BakedSprite!.Pixels;

        // The square is painted when first read, and says on which thread.
        var pixels = Flat("square", 10, 200, 100, 50, 255).Pixels;
        int? paintedOn = null;
        using var painted = new ManualResetEventSlim();
        var square = new Sprite("square", 10, 10, () => { paintedOn = Environment.CurrentManagedThreadId; painted.Set(); return pixels; });
        var (host, layer) = Board(3, 2, square, Color.White, (x, y) => x == 1 && y == 0);
        host.Loop.Services.Set<ISpriteTextures>(new ReleaseRecorder { Ahead = true });
        var drawn = Assert.Single(Drawn(host));
        Assert.Equal(1, layer.BakeCount);
        Assert.Same(layer.BakedSprite, drawn.Sprite);
        // Painted on a worker before anyone asked for the picture's pixels.
        Assert.True(painted.Wait(TimeSpan.FromSeconds(30)), "the picture was not painted ahead");
        Assert.NotEqual(Environment.CurrentManagedThreadId, paintedOn);
        Assert.Equal(expected, layer.BakedSprite!.Pixels);
        // Later frames neither lay it out nor paint it again.
        Drawn(host);
        Assert.Equal(1, layer.BakeCount);
    }
}
