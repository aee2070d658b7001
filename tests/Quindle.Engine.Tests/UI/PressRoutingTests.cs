/*
 * Checks who gets a pointer press: a control, a plain graphic that merely blocks it, or the game.
 * The tests put elements on a canvas, press with UiFixture.PressAt, which also steps a frame, and
 * read the result from click counters and scene.Input. PointerDown is the game's view of the press
 * and stays false when the interface took it. Positions of elements are measured with y up, and
 * UiFixture.View turns such a point into the y-down view point that a press needs.
 */
using System.Numerics;
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class PressRoutingTests
{
    [Theory]
    // A 200 × 100 button centred at (540, 960): its edges are inside, a pixel beyond is the game's.
    [InlineData(540f, 960f, true)]
    [InlineData(440f, 910f, true)]
    [InlineData(640f, 1010f, true)]
    [InlineData(641f, 960f, false)]
    [InlineData(540f, 1011f, false)]
    [InlineData(100f, 100f, false)]
    public void A_press_on_a_button_clicks_it_and_never_reaches_the_game(float x, float y, bool onButton)
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var button = UiFixture.Button(scene, canvas.transform, "Play", new Vector2(540f, 960f), new Vector2(200f, 100f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var touches = 0;
        scene.Input.TouchStarted += _ => touches++;

        // The point is passed without View: the button is centred at half the canvas height of
        // 1920, so its area is the same with y up or y down.
        UiFixture.PressAt(scene, new Vector2(x, y));

        Assert.Equal(onButton ? 1 : 0, clicks);
        Assert.Equal(!onButton, scene.Input.PointerDown);
        Assert.Equal(onButton ? 0 : 1, touches);
        // The raw state reports the press wherever it landed, unlike PointerDown.
        Assert.True(scene.Input.RawPointerDown);

        // A press acts once, on the press: the release frame after it does nothing more.
        scene.Step();
        Assert.Equal(onButton ? 1 : 0, clicks);
    }

    /// <summary>
    /// The button covers the whole 1080 × 1920 canvas, so a tap that was routed by position could
    /// not miss it. QueueTap must reach the game all the same.
    /// </summary>
    [Fact]
    public void The_tap_key_skips_the_interface()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var button = UiFixture.Button(scene, canvas.transform, "Everywhere", new Vector2(540f, 960f), new Vector2(1080f, 1920f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.Input.QueueTap();
        scene.Step();
        Assert.True(scene.Input.PointerDown);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_press_on_a_child_graphic_goes_to_the_nearest_control_above_it()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var button = UiFixture.Button(scene, canvas.transform, "Shop", new Vector2(540f, 960f), new Vector2(100f, 100f));
        // A label that pokes out of the button still belongs to it.
        var label = UiFixture.Element(scene, "Label", button.transform, new Vector2(0.5f, 0f), new Vector2(300f, 40f));
        label.With<UiText>().text = "SHOP";
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // x = 680 is on the label but well outside the button, whose right edge is at 590. The
        // label has no control of its own, so the press goes up to its parent button.
        UiFixture.PressAt(scene, UiFixture.View(680f, 910f));
        Assert.Equal(1, clicks);
        Assert.False(scene.Input.PointerDown);
    }

    /// <summary>
    /// Three elements lie over the same point, and each is passed over for a different reason: its
    /// raycastTarget is off, its object is inactive, or its component is disabled.
    /// </summary>
    [Fact]
    public void Graphics_that_are_not_targets_hidden_or_switched_off_let_the_press_through()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var overlay = UiFixture.Element(scene, "Overlay", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400f, 400f)).With<Image>();
        overlay.raycastTarget = false;
        var hidden = UiFixture.Button(scene, canvas.transform, "Hidden", new Vector2(540f, 960f), new Vector2(100f, 100f));
        hidden.gameObject.SetActive(false);
        var off = UiFixture.Element(scene, "Off", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f)).With<Image>();
        off.enabled = false;
        var centre = UiFixture.View(540f, 960f);

        UiFixture.PressAt(scene, centre);
        Assert.True(scene.Input.PointerDown);

        // A plain image that is a target takes the press though no control gets it.
        overlay.raycastTarget = true;
        UiFixture.PressAt(scene, centre);
        Assert.False(scene.Input.PointerDown);
        // Raycast names the graphic that was hit, whether or not a control belongs to it.
        Assert.Same(overlay, scene.Ui.Raycast(centre));

        // A switched-off canvas shows and takes nothing.
        canvas.enabled = false;
        UiFixture.PressAt(scene, centre);
        Assert.True(scene.Input.PointerDown);
    }

    [Fact]
    public void The_topmost_control_wins_later_siblings_over_earlier_and_higher_canvases_over_lower()
    {
        var scene = new Scene();
        // Made before the back canvas, so creation order would not put it on top; the sorting
        // order has to.
        var front = UiFixture.Canvas(scene, "Front", sortingOrder: 1);
        var back = UiFixture.Canvas(scene, "Back", sortingOrder: 0);
        var pressed = new List<string>();
        // Gives the buttons one shared place and size, so that stacking alone decides which of
        // them records its name.
        Button Make(Canvas c, string name)
        {
            var b = UiFixture.Button(scene, c.transform, name, new Vector2(540f, 960f), new Vector2(300f, 300f));
            b.onClick.AddListener(() => pressed.Add(name));
            return b;
        }

        Make(back, "back");
        Make(front, "first");
        var second = Make(front, "second");
        var centre = UiFixture.View(540f, 960f);

        UiFixture.PressAt(scene, centre);
        // Removes the winner, so the next press shows which button is second in line.
        second.gameObject.SetActive(false);
        UiFixture.PressAt(scene, centre);
        // Drops the whole front canvas below the back one, whose order is 0. The change must count
        // for the very next press.
        front.sortingOrder = -1;
        UiFixture.PressAt(scene, centre);

        Assert.Equal(["second", "first", "back"], pressed);
    }

    /// <summary>
    /// A locked button still covers what is behind it: a press on it must not fall through and act
    /// in the game.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_press_without_clicking()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var button = UiFixture.Button(scene, canvas.transform, "Locked", new Vector2(540f, 960f), new Vector2(200f, 200f));
        button.interactable = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        UiFixture.PressAt(scene, UiFixture.View(540f, 960f));
        Assert.Equal(0, clicks);
        Assert.False(scene.Input.PointerDown);

        // Unlocking takes effect at once, on the same button and listener.
        button.interactable = true;
        UiFixture.PressAt(scene, UiFixture.View(540f, 960f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_follows_an_element_moved_by_its_transform()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var button = UiFixture.Button(scene, canvas.transform, "Sliding", new Vector2(540f, 960f), new Vector2(100f, 100f));
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Adds to the anchored position, so the centre moves from y = 960 to 1460, and with a
        // height of 100 the button no longer covers its old place.
        button.transform.localPosition = new Vector3(0f, 500f, 0f);

        UiFixture.PressAt(scene, UiFixture.View(540f, 960f));
        Assert.Equal(0, clicks);
        UiFixture.PressAt(scene, UiFixture.View(540f, 1460f));
        Assert.Equal(1, clicks);
    }
}
