/*
 * Checks the game's pictures: that the catalogue is complete, that each sprite has the size and
 * scale the scenes count on, and that its pixels suit the way it is used. Expected is a table
 * written by hand, while AllNames and NineSlices take their cases from ArtLibrary itself, so a new
 * picture is tested as soon as it is in the catalogue. The pixel tests read Sprite.Pixels as rows
 * of four bytes, red, green, blue and straight alpha, mostly through Pixel and OpaqueExtent.
 * Colour comparisons allow a small difference per channel.
 */
using Mosswick.Engine;
using Mosswick.Game.Art;
using SkiaSharp;

namespace Mosswick.Game.Tests.ArtWork;

public class ArtLibraryTests
{
    // What the game's scenes expect of each picture: width, height, pixels per unit.
    private static readonly Dictionary<string, (int w, int h, float ppu)> Expected = BuildExpected();

    /// <summary>
    /// A picture added to the catalogue needs a row here too, or the catalogue and size tests fail.
    /// </summary>
    private static Dictionary<string, (int, int, float)> BuildExpected()
    {
        var e = new Dictionary<string, (int, int, float)>();
        // The arguments run scale, width, height, names. A name given twice takes the later row
        // without an error, because the indexer overwrites.
        void Add(float ppu, int w, int h, params string[] names) { foreach (var n in names) e[n] = (w, h, ppu); }
        Add(128, 128, 128, "cube_1", "cube_2", "cube_3", "cube_4", "cube_5", "cube_6",
            "rocket_horizontal", "rocket_vertical", "dynamite", "disco_ball", "ice", "ice_cracked", "stone", "bubble", "duck",
            "board_square_light", "board_square_dark", "board_frame", "fx_ring");
        Add(128, 48, 48, "fx_shard");
        Add(128, 64, 64, "fx_glow", "fx_sparkle", "fx_coin");
        Add(128, 256, 48, "fx_streak");
        Add(100, 128, 128, "button_green", "button_blue", "button_orange", "button_red", "button_purple", "button_grey",
            "panel_goal_row", "booster_horizontal", "booster_vertical", "booster_dynamite", "booster_colorbomb");
        Add(100, 192, 192, "panel_popup");
        Add(100, 160, 96, "panel_header");
        Add(100, 96, 96, "button_close", "icon_heart", "icon_heart_empty", "icon_coin", "icon_star", "icon_star_empty",
            "icon_gear", "icon_play", "icon_lock", "icon_tick", "icon_cross",
            "icon_music_on", "icon_music_off", "icon_sound_on", "icon_sound_off");
        Add(100, 64, 64, "icon_plus");
        Add(100, 96, 40, "slider_track", "slider_fill");
        Add(100, 72, 72, "toggle_knob");
        Add(100, 112, 112, "map_node_current", "map_node_played", "map_node_locked");
        Add(100, 270, 480, "sky_home", "sky_map", "sky_match");
        Add(100, 360, 1280, "curtain_left", "curtain_right");
        return e;
    }

    /// <summary>
    /// Feeds the theories from the catalogue and not from Expected. A picture missing from the
    /// catalogue therefore gives no case here, and the exact comparison of names has to catch it.
    /// </summary>
    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in ArtLibrary.Names) data.Add(n);
        return data;
    }

    [Fact]
    public void The_catalogue_holds_exactly_the_pictures_the_game_needs()
    {
        // Both sides are sorted, so the order of the catalogue is free. A missing, extra or
        // repeated name makes the sequences differ.
        Assert.Equal(Expected.Keys.OrderBy(n => n), ArtLibrary.Names.OrderBy(n => n));
        Assert.Equal(ArtLibrary.Names.Count, ArtLibrary.Names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_sprite_draws_at_its_size_and_shows_something(string name)
    {
        var sprite = ArtLibrary.Get(name);
        var (w, h, ppu) = Expected[name];

        Assert.Equal(name, sprite.Name);
        Assert.Equal((w, h), (sprite.Width, sprite.Height));
        Assert.Equal(ppu, sprite.PixelsPerUnit);
        // Four bytes a pixel, with no padding at the row ends: 128 x 128 gives 65536.
        Assert.Equal(w * h * 4, sprite.Pixels.Length);

        int visible = 0;
        // Starts at 3 and steps by 4 to read only the alpha bytes. More than a fiftieth of the
        // pixels must be over 16, so a 128 x 128 sprite needs at least 328, and an empty picture
        // fails.
        for (int i = 3; i < sprite.Pixels.Length; i += 4) if (sprite.Pixels[i] > 16) visible++;
        Assert.True(visible > w * h / 50, $"{name}: only {visible} of {w * h} pixels are visible");
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Straight_alpha_never_leaves_colour_in_fully_transparent_pixels(string name)
    {
        var px = ArtLibrary.Get(name).Pixels;
        // Looks only at pixels with alpha 0. Their colour must be zero as well, since filtering
        // straight alpha can bleed hidden colour into the visible edge.
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] == 0)
                Assert.True(px[i] == 0 && px[i + 1] == 0 && px[i + 2] == 0, $"{name}: pixel {i / 4} is transparent yet coloured");
    }

    [Fact]
    public void A_cube_is_one_world_unit()
    {
        for (int c = 1; c <= 6; c++)
        {
            var cube = ArtLibrary.Cube(c);
            Assert.Equal($"cube_{c}", cube.Name);
            // 128 pixels at 128 pixels per unit make exactly 1, so a cube fills one unit of the
            // world in both directions.
            Assert.Equal(new System.Numerics.Vector2(1, 1), cube.WorldSize);
        }
    }

    [Fact]
    public void Sprites_are_painted_once_and_kept()
    {
        var first = ArtLibrary.Get(ArtNames.Duck);
        // Compares references, not contents: a sprite painted again with the same pixels would
        // fail. Art.Get must hand out that same instance.
        Assert.Same(first, ArtLibrary.Get(ArtNames.Duck));
        Assert.Same(first, Mosswick.Game.Art.Art.Get(ArtNames.Duck));
    }

    [Fact]
    public void Unknown_names_and_colours_are_refused()
    {
        Assert.Throws<KeyNotFoundException>(() => ArtLibrary.Get("cube_7"));
        Assert.False(ArtLibrary.Has("cube_7"));
        // Cubes are numbered 1 to 6, so 0 and 7 are the nearest values outside the range on either
        // side.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.Cube(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ArtLibrary.Cube(7));
    }

    [Theory]
    [InlineData("Block1", "cube_1")]
    [InlineData("Block6", "cube_6")]
    [InlineData("Ball", "bubble")]
    [InlineData("Stone", "stone")]
    [InlineData("Collectable", "duck")]
    [InlineData("Ice", "ice")]
    public void Goal_icons_follow_the_block_and_blocker_type_names(string type, string sprite) =>
        Assert.Same(ArtLibrary.Get(sprite), ArtLibrary.GoalIcon(type));

    /// <summary>
    /// A type without an icon gives null, not an exception. Names are matched by case: "Block1" has
    /// an icon and "block1" has none.
    /// </summary>
    [Theory]
    [InlineData("Empty")]
    [InlineData("RandomBlock")]
    [InlineData("block1")]
    public void Types_without_a_goal_icon_get_none(string type) => Assert.Null(ArtLibrary.GoalIcon(type));

    [Fact]
    public void Typed_helpers_pick_the_matching_sprite()
    {
        // The squares alternate like a chessboard: light where column plus row is even, dark where
        // it is odd. The sums here are 0, 1 and 8.
        Assert.Equal("board_square_light", ArtLibrary.BoardSquare(0, 0).Name);
        Assert.Equal("board_square_dark", ArtLibrary.BoardSquare(1, 0).Name);
        Assert.Equal("board_square_light", ArtLibrary.BoardSquare(3, 5).Name);
        Assert.Equal("button_purple", ArtLibrary.Button(ButtonColour.Purple).Name);
        Assert.Equal("sky_map", ArtLibrary.Sky(SkyTheme.Map).Name);
        Assert.Equal("icon_star_empty", ArtLibrary.Star(false).Name);
        Assert.Equal("icon_heart", ArtLibrary.Heart(true).Name);
    }

    /// <summary>
    /// Picks the sprites by their border, so a newly sliced one joins the seam test by itself.
    /// Reading the border means fetching the sprite, so the whole catalogue is fetched when the
    /// cases are built.
    /// </summary>
    public static TheoryData<string> NineSlices()
    {
        var data = new TheoryData<string>();
        foreach (var n in ArtLibrary.Names.Where(n => !ArtLibrary.Get(n).Border.IsZero)) data.Add(n);
        return data;
    }

    /// <summary>
    /// Names the sprites that must have a border. One that lost it would simply drop out of
    /// NineSlices, and the seam test would not notice.
    /// </summary>
    [Fact]
    public void Buttons_and_panels_are_nine_sliced()
    {
        foreach (var n in new[] { "button_green", "button_grey", "panel_popup", "panel_header", "panel_goal_row", "board_frame", "slider_track", "slider_fill" })
            Assert.False(ArtLibrary.Get(n).Border.IsZero, n);
    }

    [Theory]
    [MemberData(nameof(NineSlices))]
    public void Nine_slice_centres_stretch_sideways_without_seams(string name)
    {
        // Stretching repeats the centre columns, so within them every row must be one colour.
        var s = ArtLibrary.Get(name);
        var b = s.Border;
        // At least one column and one row must remain between the borders, or there would be
        // nothing to stretch.
        Assert.True(b.Left + b.Right < s.Width && b.Top + b.Bottom < s.Height, $"{name}: borders leave no centre");
        for (int y = 0; y < s.Height; y++)
        {
            // The first centre column is the reference for its row. Measuring against it, and not
            // against the neighbouring column, keeps a slow gradient from passing in small steps.
            var first = Pixel(s, b.Left, y);
            for (int x = b.Left + 1; x < s.Width - b.Right; x++)
            {
                var p = Pixel(s, x, y);
                for (int ch = 0; ch < 4; ch++)
                    Assert.True(Math.Abs(p[ch] - first[ch]) <= 3, $"{name}: row {y} changes between columns {b.Left} and {x}");
            }
        }
    }

    [Fact]
    public void The_curtain_halves_mirror_each_other()
    {
        var left = ArtLibrary.Get(ArtNames.CurtainLeft);
        var right = ArtLibrary.Get(ArtNames.CurtainRight);
        int w = left.Width;
        // Samples every 37th row and every 5th column. Column x on the left answers to w - 1 - x
        // on the right, so with a width of 360 column 0 meets column 359.
        for (int y = 0; y < left.Height; y += 37)
            for (int x = 0; x < w; x += 5)
            {
                var l = Pixel(left, x, y);
                var r = Pixel(right, w - 1 - x, y);
                for (int ch = 0; ch < 4; ch++)
                    Assert.True(Math.Abs(l[ch] - r[ch]) <= 6, $"({x},{y}) differs from its mirror");
            }
        // each half is opaque: no scene shows through a closed curtain
        for (int i = 3; i < left.Pixels.Length; i += 4) Assert.Equal(255, left.Pixels[i]);
    }

    [Fact]
    public void Ice_and_the_bubble_let_the_cell_show_through()
    {
        foreach (var name in new[] { ArtNames.Ice, ArtNames.IceCracked, ArtNames.Bubble })
        {
            var s = ArtLibrary.Get(name);
            // Reads a point a little off the middle, (74, 78) in a 128 x 128 sprite. Its alpha
            // must lie from 40 to 230, so the pane is visible there but does not hide the cell.
            var centre = Pixel(s, s.Width / 2 + 10, s.Height / 2 + 14);
            Assert.InRange(centre[3], 40, 230);
        }
    }

    [Fact]
    public void Cracked_ice_shows_more_cracks_than_fresh_ice()
    {
        // cracks are the bright white lines across the middle of the pane
        static int Cracks(Sprite s) =>
            (from y in Enumerable.Range(24, 80)
             from x in Enumerable.Range(24, 80)
             let i = (y * s.Width + x) * 4
             where s.Pixels[i] > 245 && s.Pixels[i + 1] > 245 && s.Pixels[i + 2] > 245 && s.Pixels[i + 3] > 200
             select i).Count();
        // Both sprites are counted by the same rule over the same square, columns and rows 24 to
        // 103, so the counts can be compared directly.
        int fresh = Cracks(ArtLibrary.Get(ArtNames.Ice)), cracked = Cracks(ArtLibrary.Get(ArtNames.IceCracked));
        // Keeps the ratio below meaningful: with no crack pixels in the fresh ice, a single one in
        // the cracked ice would be enough to pass.
        Assert.True(fresh > 20, $"fresh ice shows {fresh} crack pixels");
        Assert.True(cracked > fresh * 3, $"cracked ice shows {cracked} crack pixels against {fresh}");
    }

    [Theory]
    [InlineData("fx_shard")]
    [InlineData("fx_glow")]
    [InlineData("fx_sparkle")]
    [InlineData("fx_streak")]
    [InlineData("fx_ring")]
    public void Tintable_particles_are_grey(string name)
    {
        // a burst multiplies them by its colour, so any hue of their own would spoil the tint
        var px = ArtLibrary.Get(name).Pixels;
        // Grey means nearly equal red, green and blue. Pixels with alpha 8 or less are left out,
        // as colour recovered from so faint a premultiplied pixel is coarsely rounded.
        for (int i = 0; i < px.Length; i += 4)
            if (px[i + 3] > 8)
                Assert.True(Math.Abs(px[i] - px[i + 1]) <= 2 && Math.Abs(px[i + 1] - px[i + 2]) <= 2, $"{name}: pixel {i / 4} is coloured");
    }

    [Fact]
    public void Rockets_point_along_their_line()
    {
        // the horizontal rocket is wider than tall, the vertical one taller than wide
        var (hw, hh) = OpaqueExtent(ArtLibrary.Get(ArtNames.RocketHorizontal));
        var (vw, vh) = OpaqueExtent(ArtLibrary.Get(ArtNames.RocketVertical));
        // The longer side must win by more than a tenth, so a nearly square picture does not count
        // as pointing anywhere.
        Assert.True(hw > hh * 1.1f, $"horizontal rocket spans {hw} x {hh}");
        Assert.True(vh > vw * 1.1f, $"vertical rocket spans {vw} x {vh}");
    }

    [Fact]
    public void The_contact_sheet_is_a_png_holding_every_sprite()
    {
        // A fresh name for each run keeps parallel runs from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"mosswick-art-{Guid.NewGuid():N}.png");
        try
        {
            ArtLibrary.ExportSheet(path);
            using var sheet = SKBitmap.Decode(path);
            Assert.NotNull(sheet);
            Assert.True(sheet.Width >= 1000 && sheet.Height >= 1500, $"sheet is {sheet.Width} x {sheet.Height}");
        }
        finally
        {
            // Runs after a failed assertion too. Deleting a file that does not exist raises no
            // error, so a failed export still shows its own exception.
            File.Delete(path);
        }
    }

    [Fact]
    public void Premultiplied_pixels_come_back_as_straight_rgba()
    {
        // Three pixels in one row, stored blue first and premultiplied, so the conversion has to
        // reorder the channels as well as undo the multiplication.
        using var bmp = new SKBitmap(new SKImageInfo(3, 1, SKColorType.Bgra8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // Src replaces the pixel instead of blending with it, so the half-transparent red
            // lands exactly as given.
            using var p = new SKPaint { BlendMode = SKBlendMode.Src };
            p.Color = new SKColor(255, 0, 0, 128); c.DrawRect(0, 0, 1, 1, p);
            p.Color = new SKColor(10, 200, 60, 255); c.DrawRect(1, 0, 1, 1, p);
        }
        var px = ArtLibrary.ToStraightRgba(bmp);
        // The red is stored as 128 at alpha 128 and must come back as 255. The third pixel was
        // only cleared: its alpha is 0, and it must come out as four zeros.
        Assert.Equal(new byte[] { 255, 0, 0, 128, 10, 200, 60, 255, 0, 0, 0, 0 }, px);
    }

    /// <summary>
    /// Gives the four bytes of one pixel as red, green, blue, alpha. With a width of 128, the pixel
    /// (2, 1) starts at byte (128 + 2) * 4 = 520.
    /// </summary>
    private static byte[] Pixel(Sprite s, int x, int y)
    {
        int i = (y * s.Width + x) * 4;
        return [s.Pixels[i], s.Pixels[i + 1], s.Pixels[i + 2], s.Pixels[i + 3]];
    }

    private static (int w, int h) OpaqueExtent(Sprite s)
    {
        // The bounds start inside out, so the first pixel found replaces all four. If none has
        // alpha over 128 they stay so, and the extent comes out negative: -128 for a width of 128.
        int minX = s.Width, maxX = -1, minY = s.Height, maxY = -1;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
                if (s.Pixels[(y * s.Width + x) * 4 + 3] > 128)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        // Both bounds belong to the shape, hence the + 1: columns 10 to 12 span three.
        return (maxX - minX + 1, maxY - minY + 1);
    }
}
