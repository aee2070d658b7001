/*
 * Checks the rectangles that RectTransform computes from anchors, pivot, position and size,
 * including nesting, scale, rotation and a change of view size. The tests build elements under a
 * canvas of 1080 × 1920 and compare GetCanvasRect with numbers worked out by hand, through
 * AssertRect. The inputs are measured with y up from the parent's bottom left, while the canvas
 * rect has y down and gives the top left corner, so vertical values are flipped in between.
 */
using System.Numerics;
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Allows a difference of 0.001 per field, as the layout arithmetic is in floats, and compares
    /// field by field so that a failure shows which one is off.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual)
    {
        Assert.Equal(expected.x, actual.x, 1e-3f);
        Assert.Equal(expected.y, actual.y, 1e-3f);
        Assert.Equal(expected.width, actual.width, 1e-3f);
        Assert.Equal(expected.height, actual.height, 1e-3f);
    }

    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta, and the pivot rests at its
    /// share of the span plus anchoredPosition. For the bottom-right case the pivot is at x = 1080
    /// - 10 = 1070 and y = 10, so the left edge is 1070 - 200 = 870 and the top, with y down, is
    /// 1920 - (10 + 50) = 1860.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> canvas rect (y down)
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 50f, 100f, 980f, 1720f)] // stretched with margins
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 20f, 10f, 0f, 0f, 20f, -10f, 1080f, 1920f)] // stretched and moved (y up)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)] // centred
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 200f, 100f, 540f, 860f, 200f, 100f)] // centred, moved right and up
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 20f, -30f, 300f, 100f, 20f, 30f, 300f, 100f)] // top-left corner
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10f, 10f, 200f, 50f, 870f, 1860f, 200f, 50f)] // bottom-right corner
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 100f, 540f, 860f, 100f, 100f)] // pivot at its bottom left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f, 0f, 0f, 100f, 100f, 440f, 960f, 100f, 100f)] // pivot at its top right
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 150f, 0f, 1770f, 1080f, 150f)] // a bar along the bottom
    public void Anchors_pivot_position_and_size_place_the_element_on_the_canvas(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var rt = scene.CreateObject("Element", canvas.transform).AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(aMinX, aMinY);
        rt.anchorMax = new Vector2(aMaxX, aMaxY);
        rt.pivot = new Vector2(pX, pY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sdX, sdY);

        AssertRect(new UiRect(x, y, w, h), rt.GetCanvasRect());
        Assert.Equal(w, rt.rect.width, 1e-3f);
        // The local rect is measured from the pivot: 0 with the pivot at the left edge, and minus
        // the full width with it at the right edge.
        Assert.Equal(-w * pX, rt.rect.x, 1e-3f);
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_the_transform_position_adds_an_offset()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var panel = UiFixture.Element(scene, "Panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400f, 400f));
        var inner = scene.CreateObject("Inner", panel.transform).AddComponent<RectTransform>().Stretch();
        // A negative size on a stretched element is a margin, shared between both sides: 20 pixels
        // each. The panel starts at (340, 760), so this one starts at (360, 780).
        inner.sizeDelta = new Vector2(-40f, -40f);

        AssertRect(new UiRect(360f, 780f, 360f, 360f), inner.GetCanvasRect());

        // The transform's local position (pixels, y up) moves it, and its children with it.
        inner.transform.localPosition = new Vector3(10f, 10f, 0f);
        // Anchored to the bottom left of the moved parent, at (370, 1130) with y down, and centred
        // there, so its corner lies 10 pixels further left and up.
        var dot = UiFixture.Element(scene, "Dot", inner.transform, new Vector2(0f, 0f), new Vector2(20f, 20f));
        AssertRect(new UiRect(370f, 770f, 360f, 360f), inner.GetCanvasRect());
        AssertRect(new UiRect(360f, 1120f, 20f, 20f), dot.GetCanvasRect());

        // An object without a rect transform fills its parent.
        var plain = scene.CreateObject("Plain", panel.transform);
        var deep = UiFixture.Element(scene, "Deep", plain.transform, new Vector2(1f, 1f), new Vector2(10f, 10f));
        // Centred on the panel's own top right corner, (740, 760), so the object in between has
        // passed the panel's area on unchanged.
        AssertRect(new UiRect(735f, 755f, 10f, 10f), deep.GetCanvasRect());
    }

    [Fact]
    public void Scale_and_angle_turn_the_element_and_its_children_about_its_pivot()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var panel = UiFixture.Element(scene, "Panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400f, 200f));
        panel.pivot = new Vector2(0f, 0f);
        var child = scene.CreateObject("Child", panel.transform).AddComponent<RectTransform>().Stretch();
        // Leaves margins of 100 at the sides and 50 above and below, inside a panel of 400 × 200.
        child.sizeDelta = new Vector2(-200f, -100f);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        // Pivot at the panel's bottom left, (540, 960) y up: it shrinks towards that corner.
        AssertRect(new UiRect(540f, 860f, 200f, 100f), panel.GetCanvasRect());
        // The margins shrink with the panel, to 50 and 25: the child starts at 540 + 50 = 590 and
        // 860 + 25 = 885.
        AssertRect(new UiRect(590f, 885f, 100f, 50f), child.GetCanvasRect());

        // Back to full size first, so the turn is checked on its own with 400 × 200.
        panel.transform.localScale = Vector3.One;
        panel.transform.localAngle = 90f;
        // A quarter turn counter-clockwise about the bottom left: it now extends left and up.
        AssertRect(new UiRect(340f, 560f, 200f, 400f), panel.GetCanvasRect());
        Assert.True(panel.ContainsViewPoint(new Vector2(400f, 700f)));
        // This point lies inside the panel before it is turned, so the hit test has to use the
        // rotated shape.
        Assert.False(panel.ContainsViewPoint(new Vector2(600f, 900f)));
    }

    /// <summary>
    /// The elements are laid out before the view changes and are not touched afterwards, so their
    /// rects must follow the new width by themselves.
    /// </summary>
    [Fact]
    public void A_wider_view_widens_stretched_elements_and_moves_right_anchored_ones()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var bar = scene.CreateObject("Bar", canvas.transform).AddComponent<RectTransform>().Stretch();
        var corner = UiFixture.Element(scene, "Corner", canvas.transform, new Vector2(1f, 1f), new Vector2(100f, 100f));

        scene.Screen.FitWindow(1920, 1080);
        // Read back rather than fixed: a 16:9 view at a height of 1920 is about 3413 wide, and the
        // check below just makes sure that it really grew.
        var width = scene.Screen.width;
        Assert.True(width > 3000f);
        AssertRect(new UiRect(0f, 0f, width, 1920f), bar.GetCanvasRect());
        // Centred on the top right corner, so half of it sticks out to the right and above, which
        // gives the y of -50.
        AssertRect(new UiRect(width - 50f, -50f, 100f, 100f), corner.GetCanvasRect());
    }
}
