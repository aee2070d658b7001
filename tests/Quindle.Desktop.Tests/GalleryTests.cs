/*
 * Runs the gallery scene in a game host without a window and inspects the draw commands it
 * collects, then checks that the scene is animated.
 */
using Quindle.Desktop.Gallery;
using Quindle.Engine;
using Quindle.Engine.Rendering;

namespace Quindle.Desktop.Tests;

/// <summary>The gallery is the renderer's fixture: it must keep showing every drawable kind.</summary>
public class GalleryTests
{
    [Fact]
    public void The_gallery_shows_every_shape_kind_text_at_several_sizes_and_a_background()
    {
        var host = new GameHost(GalleryScene.Assemble);
        host.RunFrames(2);
        var list = host.Collect();

        var kinds = new HashSet<ShapeKind>();
        var mirrored = false;
        foreach (var c in list.World)
        {
            if (c.kind == DrawKind.Sprite)
            {
                foreach (var s in c.sprite!.Shapes)
                {
                    kinds.Add(s.kind);
                }

                // A negative determinant of the matrix's 2x2 part means the sprite is flipped;
                // rotation and positive scaling keep it above zero.
                mirrored |= c.matrix.M11 * c.matrix.M22 - c.matrix.M12 * c.matrix.M21 < 0;
            }
        }

        // The expected count comes from the enum, so a newly added shape kind fails here until the
        // gallery draws it.
        Assert.Equal(Enum.GetValues<ShapeKind>().Length, kinds.Count);
        Assert.True(mirrored, "one sprite should be drawn mirrored");

        var sizes = new HashSet<float>();
        var outlined = false;
        var aligns = new HashSet<TextAlign>();
        foreach (var c in list.World)
        {
            if (c.kind == DrawKind.Text)
            {
                sizes.Add(c.fontSize);
                outlined |= c.outline.a > 0;
                aligns.Add(c.align);
            }
        }

        Assert.True(sizes.Count >= 3, $"text at {sizes.Count} sizes");
        Assert.True(outlined);
        // This count is a literal, so showing a fourth alignment in the gallery means changing it
        // here.
        Assert.Equal(3, aligns.Count);
        Assert.Equal(GalleryScene.Background, list.background);
    }

    [Fact]
    public void The_gallery_moves_from_frame_to_frame()
    {
        var host = new GameHost(GalleryScene.Assemble);
        host.RunFrames(1);
        // The angle is read after one frame and again 30 frames later, so the star must not come
        // back to the same angle in exactly that time.
        var star = host.Find("Shapes/Star")!.transform.localAngle;
        host.RunFrames(30);

        Assert.NotEqual(star, host.Find("Shapes/Star")!.transform.localAngle);
    }
}
