/*
 * Checks how keyboard and gamepad input moves the UI focus, what a focused control does with a
 * press, and what a paused scene still runs. Grid builds the shared layout with lists that record
 * clicks and game touches, and Keys feeds it a string of key names, one per frame. The tests then
 * compare the focused control and the recorded lists. A press should end up either as a click on a
 * control or as a touch for the game.
 */
using System.Numerics;
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class FocusTests
{
    /// <summary>
    /// Two rows of three buttons; E cannot be used and G lies under a picture that covers it:
    /// <code>
    ///   A  B  C
    ///   D (E) F
    ///     [G]
    /// </code>
    /// </summary>
    private static (Scene Scene, Dictionary<string, Button> Buttons, List<string> Clicks, List<Vector2> Touches) Grid()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var buttons = new Dictionary<string, Button>();
        var clicks = new List<string>();
        var at = new Dictionary<string, Vector2>
        {
            ["A"] = new(200f, 1500f), ["B"] = new(540f, 1500f), ["C"] = new(880f, 1500f),
            ["D"] = new(200f, 1000f), ["E"] = new(540f, 1000f), ["F"] = new(880f, 1000f),
            ["G"] = new(540f, 500f),
        };
        foreach (var (name, centre) in at)
        {
            var b = UiFixture.Button(scene, canvas.transform, name, centre, new Vector2(160f, 120f));
            // The loop variable is new in each pass, so the listener records the name of its own
            // button.
            b.onClick.AddListener(() => clicks.Add(name));
            buttons[name] = b;
        }

        buttons["E"].interactable = false;
        // Centred on G and larger than it (400 × 300 against 160 × 120). It is created after the
        // buttons, so as a later sibling it lies on top and takes G's presses.
        UiFixture.Element(scene, "Cover", canvas.transform, Vector2.Zero, new Vector2(400f, 300f), new Vector2(540f, 500f)).With<Image>();
        var touches = new List<Vector2>();
        scene.Input.TouchStarted += p => touches.Add(p);
        scene.Step();
        return (scene, buttons, clicks, touches);
    }

    /// <summary>
    /// Steps one frame per key, so a later key acts on the focus left by the one before. ShiftTab
    /// is a name of this helper's own, meaning Tab with Shift held; other words must be names in
    /// Key, or Enum.Parse throws.
    /// </summary>
    private static void Keys(Scene scene, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = k == "ShiftTab";
            scene.Input.SetKeyHeld(Key.Shift, shift);
            scene.Input.QueueKey(shift ? Key.Tab : Enum.Parse<Key>(k));
            scene.Step();
            // Released after the step, so Shift does not carry over into what the test does next.
            scene.Input.SetKeyHeld(Key.Shift, false);
        }
    }

    /// <summary>
    /// The Tab order is A B C D F, without E and G, and it wraps: the sixth Tab is back at A, and
    /// ShiftTab with no focus starts at F. A first arrow key just focuses A. Down from B has E
    /// below it, which is skipped, and goes to D, though F is as far away. A direction with nothing
    /// reachable in it leaves the focus where it is, and GamepadB clears it.
    /// </summary>
    [Theory]
    [InlineData("Tab", "A")]
    [InlineData("Tab Tab Tab Tab", "D")]
    [InlineData("Tab Tab Tab Tab Tab Tab", "A")]
    [InlineData("ShiftTab", "F")]
    [InlineData("Up", "A")]
    [InlineData("GamepadDown", "A")]
    [InlineData("Tab Right", "B")]
    [InlineData("Tab Left Up", "A")]
    [InlineData("Tab Right Right Down", "F")]
    [InlineData("Tab Down Right", "F")]
    [InlineData("GamepadUp GamepadRight GamepadDown GamepadLeft", "D")]
    [InlineData("Tab Right Down Down", "D")]
    [InlineData("Tab GamepadB", "")]
    public void Keys_move_the_focus_among_the_controls_a_press_could_reach(string keys, string focused)
    {
        var (scene, buttons, clicks, _) = Grid();

        Keys(scene, keys);

        var f = scene.Ui.Focus.Focused;
        Assert.Equal(focused, f == null ? "" : f.name);
        // Moving the focus must not press anything on the way.
        Assert.Empty(clicks);
        Assert.False(scene.Ui.Focus.IsReachable(buttons["E"]));
        Assert.False(scene.Ui.Focus.IsReachable(buttons["G"]));
    }

    /// <summary>
    /// Space is the exception: it taps the game even while B has the focus, so it gives no click
    /// and one touch.
    /// </summary>
    [Theory]
    [InlineData("Tab Right Enter", "B", 0)]
    [InlineData("Tab Right GamepadA", "B", 0)]
    [InlineData("Tab Right Space", "", 1)]
    [InlineData("Enter", "", 1)]
    [InlineData("GamepadA", "", 1)]
    public void Enter_and_A_press_the_focused_control_and_tap_the_game_when_nothing_is_focused(string keys, string clicked, int taps)
    {
        var (scene, _, clicks, touches) = Grid();

        Keys(scene, keys);

        Assert.Equal(clicked, string.Concat(clicks));
        Assert.Equal(taps, touches.Count);
    }

    [Fact]
    public void A_mouse_move_clears_the_focus_and_a_control_that_goes_away_hands_it_on()
    {
        var (scene, buttons, _, _) = Grid();
        Keys(scene, "Tab Right");
        Assert.Same(buttons["B"], scene.Ui.Focus.Focused);

        scene.Input.QueueMove(new Vector2(10f, 10f));
        scene.Step();
        Assert.Null(scene.Ui.Focus.Focused);

        // The focus was dropped and not just hidden: Tab starts again at A, and Right then leads
        // to B.
        Keys(scene, "Tab Right");
        buttons["B"].gameObject.SetActive(false);
        // The focus is handed on during a frame, so the step has to come before the check.
        scene.Step();
        Assert.Same(buttons["A"], scene.Ui.Focus.Focused);
    }

    /// <summary>
    /// Counts how often the scene runs each kind of per-frame work, so a test can tell which of
    /// them a pause stops.
    /// </summary>
    private sealed class Counter : Component
    {
        public int updates;
        public int lates;
        public int paused;
        public int resumes;

        protected internal override void Start() => StartCoroutine(Routine());

        private System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                // Counts the first run and each resume after it; yielding null waits for the next
                // frame in which coroutines run.
                resumes++;
                yield return null;
            }
        }

        protected internal override void Update() => updates++;

        protected internal override void LateUpdate() => lates++;

        protected internal override void PausedUpdate() => paused++;
    }

    [Fact]
    public void A_paused_frame_moves_no_time_and_only_the_controls_take_presses()
    {
        var (scene, _, clicks, touches) = Grid();
        var counter = scene.CreateObject("Counter").AddComponent<Counter>();
        var moved = scene.CreateObject("Moved");
        scene.Tweens.To(() => moved.transform.localPosition.X, x => moved.transform.localPosition = new Vector3(x, 0f, 0f), 10f, 1f);
        // Two normal frames let the counter start and the tween move, so the values saved below
        // are those of a running scene.
        scene.Step();
        scene.Step();
        var (frames, time, x, updates) = (scene.Time.frameCount, scene.Time.time, moved.transform.localPosition.X, counter.updates);
        var resumes = counter.resumes;

        scene.Paused = true;
        for (var i = 0; i < 30; i++)
        {
            // Both of these would tap the game in a running scene. While paused they must leave
            // touches empty.
            scene.Input.QueueTap();
            scene.Input.QueueKey(Key.Space);
            scene.Step();
        }

        UiFixture.PressAt(scene, UiFixture.View(200f, 1500f));
        Assert.Equal(frames, scene.Time.frameCount);
        Assert.Equal(time, scene.Time.time);
        Assert.Equal(x, moved.transform.localPosition.X);
        Assert.Equal(updates, counter.updates);
        // Compared with updates on purpose: Update and LateUpdate have run equally often before
        // the pause, so one saved number serves both.
        Assert.Equal(updates, counter.lates);
        Assert.Equal(resumes, counter.resumes);
        // 30 frames from the loop and one stepped by PressAt.
        Assert.Equal(31, counter.paused);
        Assert.Empty(touches);
        Assert.Equal("A", string.Concat(clicks));

        scene.Paused = false;
        scene.Step();
        // Exactly one frame is added, so the paused frames are not made up for afterwards.
        Assert.Equal(frames + 1, scene.Time.frameCount);
        Assert.Equal(updates + 1, counter.updates);
        Assert.True(moved.transform.localPosition.X > x);
    }
}
