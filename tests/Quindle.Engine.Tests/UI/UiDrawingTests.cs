/*
 * Checks what the interface puts into a render list: the order of its draw commands, their
 * matrices, colours and text settings, and that steady frames allocate nothing. Each test builds a
 * small scene with UiFixture, runs the collector over it and reads the Screen commands. Nothing is
 * rasterised, so a position is checked by sending a point through the command's matrix. Elements
 * are placed in canvas coordinates with y up while the commands use pixels with y down, on a
 * canvas whose centre is (540, 960).
 */
using System.Numerics;
using Quindle.Engine.Rendering;
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class UiDrawingTests
{
    /// <summary>
    /// Makes a fresh list per call, so a test can collect the same scene again after a change
    /// without touching the earlier result.
    /// </summary>
    private static RenderList Collect(Scene scene)
    {
        var list = new RenderList();
        RenderCollector.Collect(scene, list);
        return list;
    }

    private static Image Panel(Scene scene, string name, Transform parent, Color color)
    {
        var image = UiFixture.Element(scene, name, parent, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).With<Image>();
        image.color = color;
        return image;
    }

    /// <summary>
    /// The red channel serves as a graphic's name, so the draw order can be read back from the
    /// commands as a list of numbers.
    /// </summary>
    private static Color Tag(float r) => new(r, 0f, 0f, 1f);

    [Fact]
    public void Graphics_draw_depth_first_children_over_parents_later_siblings_over_earlier_and_canvases_by_sorting_order()
    {
        var scene = new Scene();
        var top = UiFixture.Canvas(scene, "Top", sortingOrder: 2);
        var bottom = UiFixture.Canvas(scene, "Bottom", sortingOrder: -1);
        var parent = Panel(scene, "Parent", top.transform, Tag(0.1f));
        var a = Panel(scene, "A", parent.transform, Tag(0.2f));
        // B is created before AChild yet must be drawn after it, because the order follows the
        // tree and not the time of creation.
        Panel(scene, "B", parent.transform, Tag(0.4f));
        Panel(scene, "AChild", a.transform, Tag(0.3f));
        // Its 0.9 must be missing from the result, as an inactive object draws nothing.
        Panel(scene, "Hidden", parent.transform, Tag(0.9f)).gameObject.SetActive(false);
        Panel(scene, "Under", bottom.transform, Tag(0.05f));
        var label = UiFixture.Element(scene, "Label", top.transform, new Vector2(0.5f, 0.5f), new Vector2(10f, 10f)).With<UiText>();
        label.text = "7";
        label.color = Tag(0.5f);

        var order = new List<float>();
        foreach (var c in Collect(scene).Screen)
        {
            order.Add(c.color.r);
        }

        // Under comes first through its lower sorting order, although its canvas was made last;
        // then come Parent, A, AChild, B and Label.
        Assert.Equal([0.05f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f], order);
    }

    [Fact]
    public void A_plain_image_is_a_quad_over_its_rectangle_in_y_down_canvas_pixels()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        // Anchored to the canvas's top left corner, so the centre lies 150 right and 100 down, and
        // the size reaches 100 and 50 to either side of it.
        var image = UiFixture.Element(scene, "Box", canvas.transform, new Vector2(0f, 1f), new Vector2(200f, 100f), new Vector2(150f, -100f)).With<Image>();

        var cmd = Assert.Single(Collect(scene).Screen);
        Assert.Equal(DrawKind.Quad, cmd.kind);
        // The unit square's corners land on the rectangle's corners: (50, 50) to (250, 150), y down.
        AssertNear(new Vector2(50f, 150f), Vector2.Transform(Vector2.Zero, cmd.matrix));
        AssertNear(new Vector2(250f, 50f), Vector2.Transform(Vector2.One, cmd.matrix));
        Assert.Equal(image.color, cmd.color);
    }

    /// <summary>
    /// Fitting uses the smaller of the two scales. For the 1 × 1 sprite those are 200 and 100, so
    /// at 100 its corner (0.5, 0.5) lands on (540 + 50, 960 - 50) = (590, 910). The 2 × 1 sprite
    /// scales by 100 both ways, so there the flag makes no difference.
    /// </summary>
    [Theory]
    // A sprite 2 × 1 units (pivot in the middle) in a 200 × 100 rectangle centred at (540, 960).
    [InlineData(false, 2f, 1f, 640f, 910f)]
    [InlineData(true, 2f, 1f, 640f, 910f)]
    // A square sprite in the same rectangle: stretched it fills it, fitted it is 100 × 100 in the middle.
    [InlineData(false, 1f, 1f, 640f, 910f)]
    [InlineData(true, 1f, 1f, 590f, 910f)]
    public void A_sprite_image_is_stretched_to_its_rectangle_or_fitted_inside_it(bool preserveAspect, float w, float h, float cornerX, float cornerY)
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var image = UiFixture.Element(scene, "Picture", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200f, 100f)).With<Image>();
        image.sprite = new Sprite("picture", new Vector2(w, h));
        image.preserveAspect = preserveAspect;

        var cmd = Assert.Single(Collect(scene).Screen);
        Assert.Equal(DrawKind.Sprite, cmd.kind);
        Assert.Same(image.sprite, cmd.sprite);
        AssertNear(new Vector2(540f, 960f), Vector2.Transform(Vector2.Zero, cmd.matrix));
        // The sprite's top right corner.
        AssertNear(new Vector2(cornerX, cornerY), Vector2.Transform(new Vector2(w / 2f, h / 2f), cmd.matrix));
    }

    /// <summary>
    /// The matrix's origin is the alignment point: the rectangle spans 540 ± 100, which gives 440,
    /// 540 or 640. Its centre is 200 above the canvas centre, so y is 960 - 200 = 760 in all three
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 440f)]
    [InlineData(TextAlign.Center, 540f)]
    [InlineData(TextAlign.Right, 640f)]
    public void A_text_is_aligned_in_its_rectangle_at_its_font_size(TextAlign align, float x)
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var text = UiFixture.Element(scene, "Score", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200f, 100f), new Vector2(0f, 200f)).With<UiText>();
        text.text = "128";
        text.fontSize = 64f;
        text.alignment = align;
        text.outlineColor = Color.black;

        var cmd = Assert.Single(Collect(scene).Screen);
        Assert.Equal(DrawKind.Text, cmd.kind);
        Assert.Equal("128", cmd.text);
        Assert.Equal(64f, cmd.fontSize);
        Assert.Equal(align, cmd.align);
        Assert.Equal(Color.black, cmd.outline);
        AssertNear(new Vector2(x, 760f), cmd.matrix.Translation);
        // One unit of the text's own space is the font size; its up is the screen's up.
        AssertNear(new Vector2(x, 760f - 64f), Vector2.Transform(new Vector2(0f, 1f), cmd.matrix));
    }

    [Fact]
    public void Graphics_of_a_control_that_is_not_interactable_are_drawn_at_half_opacity()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var toggle = UiFixture.Toggle(scene, canvas.transform, "Locked", new Vector2(540f, 960f));
        // Switched on so that the checkmark is drawn too, as the second command.
        toggle.isOn = true;
        toggle.GetComponent<Image>()!.color = new Color(1f, 1f, 1f, 0.8f);
        toggle.interactable = false;

        var list = Collect(scene);
        Assert.Equal(2, list.Screen.Count);
        // The background's own 0.8 is halved to 0.4. The checkmark is a child object left at its
        // default colour and comes out at 0.5, so the dimming reaches below the control itself.
        Assert.Equal(0.4f, list.Screen[0].color.a, 1e-5f);
        Assert.Equal(0.5f, list.Screen[1].color.a, 1e-5f);

        // Full opacity returns with the flag, so the dimming must not be written into the image's
        // own color.
        toggle.interactable = true;
        Assert.Equal(0.8f, Collect(scene).Screen[0].color.a, 1e-5f);
    }

    [Fact]
    public void Drawing_and_pressing_the_interface_allocates_nothing_per_frame()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        for (var i = 0; i < 5; i++)
        {
            var b = UiFixture.Button(scene, canvas.transform, "B" + i, new Vector2(100f + 200f * i, 300f), new Vector2(150f, 150f));
            UiFixture.Element(scene, "Label", b.transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 40f)).With<UiText>().text = "go";
        }

        UiFixture.Toggle(scene, canvas.transform, "T", new Vector2(540f, 1500f));
        var list = new RenderList();
        // Made once out here, because a delegate created for each frame would itself count as an
        // allocation.
        Action<Scene> draw = s => RenderCollector.Collect(s, list);
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                // A press on empty canvas each frame: the interface tests every target and passes it on.
                scene.Input.QueuePress(new Vector2(540f, 100f));
                scene.Input.QueueRelease(new Vector2(540f, 100f));
                scene.Step(draw);
            }
        }

        // Warm-up: whatever grows on first use reaches its final size before the counting starts.
        Frames(10);
        var before = AllocationCounter.Start();
        Frames(100);
        // The counter covers this thread alone, so tests running beside this one do not add to it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same list went through 110 frames, so this also shows that it is refilled and not
        // added to.
        Assert.Equal(11, list.Screen.Count); // five images and labels, the toggle without its checkmark
    }

    /// <summary>
    /// Matrix products round, so each axis may be off by a thousandth of a pixel.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-3f);
        Assert.Equal(expected.Y, actual.Y, 1e-3f);
    }
}
