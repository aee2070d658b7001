/*
 * Checks the rasterizer by drawing small sprites and reading single pixels: coverage, smoothing,
 * blending, row order, image size and refused input. Raster draws one shape on a unit sprite, and
 * At turns a point in sprite units into the pixel there; the coverage and degenerate theories use
 * both, with named cases so that a failure tells which shape went wrong. Tests of blending, row
 * order and size call the rasterizer or index the image directly, as they need several shapes,
 * another size or exact pixels.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Quindle.Engine.Rendering.Raster;

namespace Quindle.Engine.Tests.Raster;

public class SpriteRasterizerTests
{
    // One unit square at 100 px per unit: the pixel at column x has its centre at u = (x + 0.5) / 100,
    // so points such as 0.195 or 0.905 fall on pixel centres and an edge through one gives half cover.
    private const float Ppu = 100f;

    private static RgbaImage Raster(Shape shape) => SpriteRasterizer.Rasterize(new Sprite("t", Vector2.One).Add(shape), Ppu);

    /// <summary>
    /// Inverts the pixel-centre formula: u = 0.195 gives 19.5 - 0.5 = column 19. Rows count from
    /// the top, so v = 0.705 gives 29.5 - 0.5 = row 29. Rounding absorbs float error; a u of
    /// exactly 0.5 lies between columns 49 and 50 and goes to 50.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(RgbaImage image, float u, float v)
    {
        var x = (int)MathF.Round(u * Ppu - 0.5f);
        var y = (int)MathF.Round((1f - v) * Ppu - 0.5f);
        return image[x, y];
    }

    private static Vector2[] Pentagram(Vector2 centre, float radius)
    {
        // The corners come at 90, 234, 378, 522 and 666 degrees: five steps of 144 degrees go
        // round twice and close the star.
        var pts = new Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            // Every second corner of a pentagon: the edges cross and leave a hole under even-odd.
            var a = MathF.PI / 2f + i * 2 * (2f * MathF.PI / 5f);
            pts[i] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        return pts;
    }

    /// <summary>
    /// The three point lists are inside, edge and outside, in the order of the theory's parameters.
    /// Sizes are chosen so that edges pass through pixel centres: a rect 0.61 wide about 0.5 ends
    /// at 0.195 and 0.805, the centres of columns 19 and 80. Turned shapes and the pentagram leave
    /// the edge list empty.
    /// </summary>
    public static TheoryData<string, Shape, Vector2[], Vector2[], Vector2[]> Coverage()
    {
        var c = new Vector2(0.5f, 0.5f);
        // A ring's thickness goes inwards: radius 0.405 and thickness 0.1 put its rims at 0.905
        // and 0.805. A line's width is halved to either side and also extends its ends, so 0.21
        // reaches 0.605 upwards and 0.905 to the right. In the rounded rect, (0.115, 0.885) lies
        // about 0.255 from the arc's centre (0.295, 0.705), beyond the radius of 0.2, and so must
        // be clear.
        return new()
        {
            {
                "rect", Shape.Rect(c, new Vector2(0.61f, 0.41f), 0f, Color.white),
                [c, new(0.21f, 0.5f)], [new(0.195f, 0.5f), new(0.5f, 0.705f)], [new(0.15f, 0.5f), new(0.5f, 0.75f)]
            },
            {
                "rounded corners", Shape.Rect(c, new Vector2(0.81f, 0.81f), 0.2f, Color.white),
                [c, new(0.12f, 0.5f), new(0.2f, 0.8f)], [new(0.5f, 0.905f)], [new(0.115f, 0.885f), new(0.885f, 0.115f)]
            },
            {
                "rect turned 45 degrees", Shape.Rect(c, new Vector2(0.8f, 0.1f), 0f, Color.white, 45f),
                [c, new(0.75f, 0.75f), new(0.25f, 0.25f)], [], [new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.85f, 0.5f)]
            },
            {
                "ellipse", Shape.Ellipse(c, new Vector2(0.405f, 0.2f), Color.white),
                [c, new(0.85f, 0.5f)], [new(0.905f, 0.5f)], [new(0.5f, 0.75f), new(0.85f, 0.65f)]
            },
            {
                "ellipse turned 90 degrees", Shape.Ellipse(c, new Vector2(0.4f, 0.2f), Color.white, 90f),
                [c, new(0.5f, 0.85f)], [], [new(0.85f, 0.5f)]
            },
            {
                "ring", Shape.Ring(c, 0.405f, 0.1f, Color.white),
                [new(0.855f, 0.5f), new(0.5f, 0.145f)], [new(0.905f, 0.5f), new(0.805f, 0.5f)], [c, new(0.7f, 0.5f), new(0.95f, 0.5f)]
            },
            {
                "capsule", Shape.Line(new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f), 0.21f, Color.white),
                [c, new(0.875f, 0.5f), new(0.2f, 0.58f)], [new(0.5f, 0.605f)], [new(0.925f, 0.5f), new(0.875f, 0.595f), new(0.5f, 0.7f)]
            },
            {
                "square polygon", Shape.Poly(Color.white, new(0.195f, 0.195f), new(0.805f, 0.195f), new(0.805f, 0.805f), new(0.195f, 0.805f)),
                [c], [new(0.195f, 0.5f), new(0.5f, 0.805f)], [new(0.1f, 0.5f), new(0.9f, 0.9f)]
            },
            {
                "pentagram, even-odd", Shape.Poly(Color.white, Pentagram(c, 0.45f)),
                [new(0.5f, 0.85f), new(0.5f + 0.3f * MathF.Cos(0.3f), 0.5f + 0.3f * MathF.Sin(0.3f))], [], [c, new(0.1f, 0.1f), new(0.5f, 0.97f)]
            },
        };
    }

    [Theory]
    [MemberData(nameof(Coverage))]
    public void Covers_the_inside_smooths_the_edge_and_leaves_the_outside_clear(string name, Shape shape, Vector2[] inside, Vector2[] edge, Vector2[] outside)
    {
        var image = Raster(shape);
        // Inside means exactly 255 and outside exactly 0, so smoothing may not reach the points in
        // those lists.
        foreach (var p in inside)
        {
            Assert.True(At(image, p.X, p.Y).A == 255, $"{name}: {p} should be covered, alpha {At(image, p.X, p.Y).A}");
        }

        foreach (var p in edge)
        {
            // Half cover is about 127; the bounds leave room for curved rims, which do not cut a
            // pixel exactly in half.
            var a = At(image, p.X, p.Y).A;
            Assert.True(a is > 100 and < 156, $"{name}: {p} lies on the edge and should be half covered, alpha {a}");
        }

        foreach (var p in outside)
        {
            Assert.True(At(image, p.X, p.Y).A == 0, $"{name}: {p} should be clear, alpha {At(image, p.X, p.Y).A}");
        }
    }

    /// <summary>
    /// A line of width 0.4 with equal ends is a dot of radius 0.2, so a point 0.15 from the centre
    /// is covered and one at 0.25 is clear. The corner radius of 5 drops to 0.2, half the shorter
    /// side, and the point at 0.85 stays covered because the shape still ends at 0.9. The ring's
    /// inner radius would be 0.3 - 0.5, below zero, so no hole is left.
    /// </summary>
    public static TheoryData<string, Shape, Vector2, int> Degenerate() => new()
    {
        { "a capsule of no length is a dot", Shape.Line(new Vector2(0.5f), new Vector2(0.5f), 0.4f, Color.white), new Vector2(0.65f, 0.5f), 255 },
        { "a capsule of no length stops at its radius", Shape.Line(new Vector2(0.5f), new Vector2(0.5f), 0.4f, Color.white), new Vector2(0.75f, 0.5f), 0 },
        { "a polygon of two points draws nothing", Shape.Poly(Color.white, new(0.1f, 0.1f), new(0.9f, 0.9f)), new Vector2(0.5f, 0.5f), 0 },
        { "a ring thicker than its radius is a disc", Shape.Ring(new Vector2(0.5f), 0.3f, 0.5f, Color.white), new Vector2(0.5f, 0.5f), 255 },
        { "a corner radius beyond half the size is clamped", Shape.Rect(new Vector2(0.5f), new Vector2(0.8f, 0.4f), 5f, Color.white), new Vector2(0.85f, 0.5f), 255 },
        { "a shape hanging over the edge is cut there", Shape.Circle(new Vector2(1f, 0.5f), 0.3f, Color.white), new Vector2(0.95f, 0.5f), 255 },
        { "a clear shape draws nothing", Shape.Circle(new Vector2(0.5f), 0.3f, Color.clear), new Vector2(0.5f, 0.5f), 0 },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_shapes_draw_sensibly(string name, Shape shape, Vector2 at, int alpha)
    {
        var image = Raster(shape);

        Assert.True(At(image, at.X, at.Y).A == alpha, $"{name}: alpha {At(image, at.X, at.Y).A}, expected {alpha}");
    }

    [Fact]
    public void Edges_fall_off_over_about_one_pixel()
    {
        var image = Raster(Shape.Circle(new Vector2(0.5f), 0.3f, Color.white));
        // Row 50 runs just 0.005 below the circle's centre, so it crosses the rim almost squarely
        // and the column alone sets the distance. The rim falls between columns 79 and 80.
        var y = 50;
        var profile = new List<byte>();
        for (var x = 75; x <= 85; x++)
        {
            profile.Add(image[x, y].A);
        }

        // From solid to clear within two pixels of the rim at u = 0.8, never rising again.
        Assert.Equal(255, image[78, y].A);
        // Column 78 has its centre 1.5 px inside the rim and column 81 has it 1.5 px outside,
        // which bounds the width of the ramp.
        Assert.Equal(0, image[81, y].A);
        for (var i = 1; i < profile.Count; i++)
        {
            Assert.True(profile[i] <= profile[i - 1], "alpha must fall monotonically across the edge");
        }
    }

    [Theory]
    [InlineData(true, 128, 0, 128, 255)]
    [InlineData(false, 255, 0, 0, 255)]
    public void Later_shapes_are_composited_over_earlier_ones(bool blueOnTop, int r, int g, int b, int a)
    {
        var red = Shape.Rect(new Vector2(0.5f), new Vector2(0.8f), 0f, Color.red);
        var halfBlue = Shape.Rect(new Vector2(0.5f), new Vector2(0.8f), 0f, Color.blue.WithAlpha(0.5f));
        var sprite = new Sprite("t", Vector2.One);
        if (blueOnTop)
        {
            sprite.Add(red).Add(halfBlue);
        }
        else
        {
            // A half-transparent blue below an opaque red shows only the red.
            sprite.Add(halfBlue).Add(red);
        }

        // With blue on top, red keeps 1 - 0.5 of its value and blue adds 0.5, so both come to
        // 127.5, stored as 128, and alpha is 0.5 + 0.5 = 1. The bytes are widened to int to match
        // the theory's arguments.
        var px = SpriteRasterizer.Rasterize(sprite, Ppu)[50, 50];
        Assert.Equal((r, g, b, a), ((int)px.R, (int)px.G, (int)px.B, (int)px.A));
    }

    [Fact]
    public void Colour_is_premultiplied_by_alpha()
    {
        var image = Raster(Shape.Circle(new Vector2(0.5f), 0.4f, new Color(1f, 0.5f, 0f, 0.5f)));
        // Red and alpha are 0.5 × 255 = 127.5, stored as 128; green is 0.5 × 0.5 × 255 = 63.75,
        // stored as 64.
        Assert.Equal(((byte)128, (byte)64, (byte)0, (byte)128), image[50, 50]);
    }

    [Fact]
    public void The_top_row_of_the_image_is_the_top_of_the_sprite()
    {
        // Sprite units run up; image rows run down.
        var sprite = new Sprite("t", new Vector2(2f, 1f)).Add(Shape.Rect(new Vector2(1f, 0.75f), new Vector2(2f, 0.5f), 0f, Color.white));
        var image = SpriteRasterizer.Rasterize(sprite, 64f);
        Assert.Equal((128, 64), (image.Width, image.Height));
        // The rect fills the upper half, rows 0 to 31, so row 2 is covered and row 61 is clear. An
        // image drawn upside down would swap the two.
        Assert.Equal(255, image[64, 2].A);
        Assert.Equal(0, image[64, 61].A);
    }

    [Theory]
    [InlineData(20f, 10f, 128f, 1024, 512)]
    [InlineData(1f, 40f, 64f, 26, 1024)]
    [InlineData(0.001f, 0.001f, 128f, 1, 1)]
    public void Image_size_follows_the_density_within_the_cap(float w, float h, float ppu, int expectW, int expectH)
    {
        // 20 × 128 = 2560 exceeds the cap of 1024, so both sides shrink alike and the height
        // becomes 10 × 1024 / 20 = 512. The tall sprite ends up at 25.6 px per unit, which makes
        // its width 26. A side of 0.001 units would be 0.128 px and is raised to 1.
        var sprite = new Sprite("t", new Vector2(w, h)).Add(Shape.Rect(new Vector2(w, h) / 2f, new Vector2(w, h), 0f, Color.white));
        var image = SpriteRasterizer.Rasterize(sprite, ppu);
        Assert.Equal((expectW, expectH), (image.Width, image.Height));

        // A shape that fills the sprite still fills the capped image.
        Assert.Equal(255, image[image.Width / 2, image.Height / 2].A);
    }

    /// <summary>
    /// NaN and infinity need their own cases: comparisons with NaN are false, so a test for ppu
    /// &lt;= 0 would let it through, and infinity passes such a test as a positive number.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_density_that_is_not_positive_is_refused(float ppu)
    {
        var sprite = Sprite.Disc("d", 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => SpriteRasterizer.Rasterize(sprite, ppu));
    }

    [Fact]
    public void A_sprite_without_area_is_refused()
    {
        // One side of zero is enough to be refused. Assert.Throws wants the exact type, so the
        // derived ArgumentOutOfRangeException would not do here.
        Assert.Throws<ArgumentException>(() => SpriteRasterizer.Rasterize(new Sprite("flat", new Vector2(1f, 0f)), 64f));
    }
}
