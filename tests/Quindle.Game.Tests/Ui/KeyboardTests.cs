/*
 * Plays the menus, the wardrobe and the continue offer with keys and gamepad buttons only, and
 * checks where the focus and its ring are after each press. Press queues a key and runs the one
 * step that handles it; MoveTo repeats that until a control is reached. With no focus shown, the
 * first navigation key only reveals it, and later ones move it. Moving the mouse hides it again,
 * so the tests depend on which device was used last.
 */
using System.Numerics;
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Ui;

/// <summary>Every control reached and used by keys or a gamepad's buttons alone.</summary>
public sealed class KeyboardTests
{
    /// <summary>
    /// Null while no focus is shown, as at the start or after the mouse has moved.
    /// </summary>
    private static Selectable? Focused(GameFixture f) => f.Scene.Ui.Focus.Focused;

    /// <summary>
    /// Looks a control up by its scene path; a wrong path fails the test here.
    /// </summary>
    private static Selectable Control(GameFixture f, string path) => f.Host.Find(path)!.GetComponent<Selectable>()!;

    private static void Press(GameFixture f, Key key)
    {
        // The key is only queued here; the step that follows acts on it.
        f.Host.Press(key);
        f.Host.Step();
    }

    /// <summary>Presses <paramref name="key"/> until <paramref name="target"/> has the focus; false after a dozen presses.</summary>
    private static bool MoveTo(GameFixture f, Key key, Selectable target)
    {
        // The focus is compared before each press, so a target that already has it costs no press,
        // and the limit ends the search for one that cannot be reached.
        for (var i = 0; i < 12 && !ReferenceEquals(Focused(f), target); i++)
        {
            Press(f, key);
        }

        return ReferenceEquals(Focused(f), target);
    }

    [Theory]
    [InlineData(Key.Tab, Key.Right, Key.Enter)]
    [InlineData(Key.GamepadRight, Key.GamepadRight, Key.GamepadA)]
    public void The_wardrobe_opens_and_closes_by_keys_alone_and_the_focus_comes_back_to_its_button(Key first, Key move, Key use)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var shop = Control(f, "/MainUi/PimpShop");
        var panel = f.Host.Get<PimpUi>()!;
        var ring = f.Host.Find("/MainUi/FocusRing")!.GetComponent<Image>()!;
        Assert.Null(Focused(f));
        Assert.False(ring.enabled);

        // The first key shows the focus on the first control in reading order: the day/night switch.
        Press(f, first);
        Assert.Same(Control(f, "/MainUi/Toggle"), Focused(f));
        Assert.True(ring.enabled);
        Assert.True(MoveTo(f, move, shop), "the wardrobe button was never reached");

        Press(f, use);
        Assert.True(panel.gameObject.activeSelf);

        // Inside the panel: the items of a new profile are locked, so only its close button is there to reach.
        f.Host.Step();
        Assert.Same(Control(f, "/MainUi/PimpUi/CloseBtn"), Focused(f));
        // With a single control to reach, each direction and Tab must lead back to it, never out
        // to the controls behind the panel.
        foreach (var k in new[] { Key.Left, Key.Up, Key.Tab, Key.GamepadDown })
        {
            Press(f, k);
            Assert.Same(Control(f, "/MainUi/PimpUi/CloseBtn"), Focused(f));
        }

        // The panel slides away, then the focus is back on the button that opened it.
        Press(f, use);
        Assert.True(f.Host.RunUntil(() => !panel.gameObject.activeSelf, 120), "the close button did not close the panel");
        f.Host.Step();
        Assert.Same(shop, Focused(f));

        // The ring sits around the focused control.
        var box = shop.GetComponent<RectTransform>()!.GetCanvasRect();
        // The centres must agree to one decimal, and the ring must be larger than the button on
        // both axes.
        var around = ring.rectTransform!.GetCanvasRect();
        Assert.Equal(box.center.X, around.center.X, 1);
        Assert.Equal(box.center.Y, around.center.Y, 1);
        Assert.True(around.width > box.width && around.height > box.height);
        Assert.Equal(0, GameManager.Instance!.GamesPlayed);
        // The hero waits like this on the main screen until a run starts, so the flag would be
        // false had a key also counted as a tap.
        Assert.True(f.Host.Get<Hero>()!.waitAfterDead, "a key that used a control also started a run");
    }

    [Fact]
    public void Owned_items_are_chosen_by_keys_and_locked_ones_are_never_focused()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var ui = f.Host.Get<PimpUi>()!;
        var items = ui.pimpCollection;
        items.Items.GetAt(0).Value.unlocked = true;
        items.Items.GetAt(2).Value.unlocked = true;
        Assert.True(MoveTo(f, Key.Tab, Control(f, "/MainUi/PimpShop")));
        Press(f, Key.Enter);
        // Gives the panel time to open before the focus is sent round it.
        f.Host.RunFrames(30);

        // A full round of Tab: the close button and the two owned items, nothing else.
        var seen = new HashSet<string>();
        // Eight presses go round three controls more than twice; the set drops the repeats.
        for (var i = 0; i < 8; i++)
        {
            Press(f, Key.Tab);
            seen.Add(Focused(f)!.name);
        }

        // The names are sorted before comparing, so this checks which controls are reached but not
        // in what order.
        Assert.Equal(new[] { "CloseBtn", "Item0", "Item2" }, seen.Order());

        var second = ui.pimpToggles[2].toggle;
        Assert.True(MoveTo(f, Key.Tab, second));
        Press(f, Key.Enter);
        Assert.Same(items.Items.GetAt(2).Value, items.OnHero);

        // Left may not lead from item 2 to item 0 in this layout; Tab visits all the controls and
        // is tried only if Left fails.
        Assert.True(MoveTo(f, Key.Left, ui.pimpToggles[0].toggle) || MoveTo(f, Key.Tab, ui.pimpToggles[0].toggle));
        Press(f, Key.GamepadA);
        Assert.Same(items.Items.GetAt(0).Value, items.OnHero);
        // Item 2 is still owned, so it goes off but can be chosen again.
        Assert.True(second.interactable);
        Assert.False(second.isOn);
    }

    /// <summary>
    /// The last two values are whether a run starts and whether the light switch flips. Enter and A
    /// do the one or the other depending on the focus, while Space starts a run even with the
    /// switch focused.
    /// </summary>
    [Theory]
    [InlineData(false, Key.Enter, true, false)]
    [InlineData(false, Key.GamepadA, true, false)]
    [InlineData(false, Key.Space, true, false)]
    [InlineData(true, Key.Enter, false, true)]
    [InlineData(true, Key.GamepadA, false, true)]
    [InlineData(true, Key.Space, true, false)]
    public void Enter_and_A_use_the_focused_control_and_otherwise_tap_as_Space_always_does(bool focused, Key key, bool runStarts, bool lightFlips)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var light = (Toggle)Control(f, "/MainUi/Toggle");
        var wasOn = light.isOn;
        if (focused)
        {
            // This first key only reveals the focus, which lands on the light switch.
            Press(f, Key.Down);
            Assert.Same(light, Focused(f));
        }

        Press(f, key);
        f.Host.RunFrames(2);

        Assert.Equal(runStarts, !f.Host.Get<Hero>()!.waitAfterDead);
        // Compared with the state read at the start, so the test does not depend on the switch
        // being on or off at first.
        Assert.Equal(lightFlips, light.isOn != wasOn);
    }

    [Fact]
    public void The_mouse_puts_the_ring_away_and_hovering_marks_the_control_under_it()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var shop = Control(f, "/MainUi/PimpShop");
        Press(f, Key.Tab);
        Assert.NotNull(Focused(f));

        var over = shop.GetComponent<RectTransform>()!.GetCanvasRect().center;
        f.Scene.Input.QueueMove(over);
        f.Host.Step();
        // A mouse move takes the focus away at once; the same ring then marks the hovered control,
        // only fainter.
        Assert.Null(Focused(f));
        Assert.Same(shop, f.Scene.Ui.Focus.Hovered);
        var ring = f.Host.Find("/MainUi/FocusRing")!.GetComponent<Image>()!;
        Assert.True(ring.enabled);
        Assert.True(ring.color.a < 1f, "the hover mark should be fainter than the focus ring");

        // A spot with no control under it, so the hover mark goes as well.
        f.Scene.Input.QueueMove(new Vector2(540f, 900f));
        f.Host.Step();
        Assert.Null(f.Scene.Ui.Focus.Hovered);
        Assert.False(ring.enabled);

        // Pad B puts a shown focus away.
        Press(f, Key.GamepadLeft);
        Assert.NotNull(Focused(f));
        Press(f, Key.GamepadB);
        Assert.Null(Focused(f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_continue_offer_and_its_video_card_are_used_by_keys(bool playingByKeys)
    {
        var video = new CardRewardedVideo();
        using var f = new GameFixture(11, services: s => s.Set<IRewardedVideo>(video));
        f.Host.RunFrames(2);
        // Makes keys the device used last; the mouse move below, in the other case, takes that
        // back before the run.
        Press(f, Key.Up);
        if (!playingByKeys)
        {
            f.Scene.Input.QueueMove(new Vector2(300f, 300f));
        }

        RunDriver.BreakThenDie(f, 1);
        Assert.True(RunDriver.OfferOpen(f));
        var button = Control(f, "/MainUi/ContinuePanel/ContinueBtn");

        // A player on keys finds the offer's button focused; after the mouse, one key shows it.
        Assert.Equal(playingByKeys ? button : null, Focused(f));
        if (!playingByKeys)
        {
            // As on the main screen, the first key after the mouse only shows the focus and
            // presses nothing.
            Press(f, Key.Down);
        }

        Assert.Same(button, Focused(f));
        Press(f, Key.Enter);
        var card = f.Host.Find("/MainUi/VideoCard")!;
        Assert.True(card.activeSelf);

        // The card covers the offer: the focus moves to its close button.
        f.Host.Step();
        Assert.Same(Control(f, "/MainUi/VideoCard/Close"), Focused(f));
        Press(f, Key.Enter);
        Assert.False(card.activeSelf);
        // Closing the card early earns no continue, so the run ends and is counted as the first
        // game played.
        Assert.True(f.Host.RunUntil(() => GameManager.Instance!.GamesPlayed == 1, 120), "closing the video by key did not end the run");
    }

    [Fact]
    public void The_hint_shows_on_the_main_screen_until_the_first_run()
    {
        // Without a video there is no continue offer, and the death takes the game back to the
        // main screen.
        using var f = new GameFixture(services: s => s.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        f.Host.RunFrames(3);
        var hint = f.Host.Find("/MainUi/Hint")!.GetComponent<UiText>()!;
        Assert.True(hint.enabled);
        Assert.Equal(FirstRunHint.Text, hint.text);

        RunDriver.BreakThenDie(f, 1);
        Assert.False(hint.enabled);
        Assert.True(f.Host.RunUntil(() => f.Host.Get<Hero>()!.waitAfterDead, 300));
        f.Host.Step();
        Assert.Equal(1, GameManager.Instance!.GamesPlayed);
        // The hint stays away on the main screen too once one game has been played.
        Assert.False(hint.enabled);
    }
}
