/*
 * Checks that queued pointer presses, key taps and keys are handed to frames one at a time, with
 * none lost or seen twice. Input is queued between frames, and BeginFrame, called directly or
 * through Scene.Step, releases what the next frame may see. The table tests encode queue and
 * frames as a string, build a second string from what each frame reports and compare the two. They
 * also check the running totals.
 */
using System.Numerics;
using Quindle.Engine;

namespace Quindle.Engine.Tests.Core;

public sealed class InputTests
{
    [Fact]
    public void A_press_counts_in_exactly_one_frame_and_raises_touch_start_once()
    {
        var scene = new Scene();
        var touches = 0;
        scene.Input.TouchStarted += _ => touches++;
        scene.Input.QueuePress(new Vector2(100, 200));
        scene.Step();
        Assert.True(scene.Input.PointerDown);
        Assert.Equal(new Vector2(100, 200), scene.Input.PointerPosition);
        scene.Step();
        Assert.False(scene.Input.PointerDown);
        Assert.Equal(1, touches);
    }

    [Fact]
    public void A_press_that_a_control_takes_never_reaches_the_game_but_a_key_tap_skips_the_controls()
    {
        var input = new InputState();
        var touches = 0;
        input.TouchStarted += _ => touches++;

        input.QueuePress(new Vector2(5, 5));
        // A true answer means that a control took the press: PointerDown stays false while
        // RawPointerDown still reports it.
        input.BeginFrame(_ => true);
        Assert.False(input.PointerDown);
        Assert.True(input.RawPointerDown);

        input.QueueTap();
        input.BeginFrame(_ => true);
        Assert.True(input.PointerDown);
        // The one touch comes from the key tap; the press taken by a control raised none.
        Assert.Equal(1, touches);
    }

    // Queued between steps: P press, R release, T tap key; '|' runs one step.
    // Seen at each step: D a press that no control took, released again; H the same, still held; '-' none.
    [Theory]
    [InlineData("PR|", "D")]
    [InlineData("P|R|", "H-")]
    [InlineData("PRPR|||", "DD-")]
    [InlineData("PRPRPR||||", "DDD-")]
    [InlineData("PR|PR|", "DD")]
    [InlineData("PRT||", "DD")]
    [InlineData("TPR|||", "DD-")]
    [InlineData("PPR||", "HD")]
    public void Every_press_reaches_exactly_one_step_however_many_arrive_between_steps(string queued, string seen)
    {
        var input = new InputState();
        var touches = 0;
        input.TouchStarted += _ => touches++;
        var at = new Vector2(10, 20);
        var steps = new System.Text.StringBuilder();
        foreach (var c in queued)
        {
            switch (c)
            {
                case 'P': input.QueuePress(at); break;
                case 'R': input.QueueRelease(at); break;
                case 'T': input.QueueTap(); break;
                default:
                    input.BeginFrame(null);
                    // PointerDown is tested first, so a step without a new press gives '-'
                    // whatever PointerHeld says. In "PPR||" the second press waits: step one sees
                    // a press not yet released (H), step two a press with its release (D).
                    steps.Append(input.PointerDown ? (input.PointerHeld ? 'H' : 'D') : '-');
                    break;
            }
        }

        Assert.Equal(seen, steps.ToString());
        // "PRT||" gives two touches and two presses but only one pointer press, because a key tap
        // does not count as one.
        var pressCount = queued.Count(c => c is 'P' or 'T');
        Assert.Equal(pressCount, touches);
        Assert.Equal(pressCount, input.Presses);
        Assert.Equal(queued.Count(c => c == 'P'), input.PointerPresses);
    }

    // Keys queued between steps ('|' runs one step); what GetKeyDown reports at each step.
    [Theory]
    [InlineData("SE|", "SE")]
    [InlineData("SS||", "S,S")]
    [InlineData("SES|S||", "SE,S,S")]
    [InlineData("S|E||", "S,E,")]
    public void Every_key_press_reaches_exactly_one_step_and_a_repeat_waits_for_the_next(string queued, string seen)
    {
        var input = new InputState();
        var steps = new List<string>();
        foreach (var c in queued)
        {
            if (c == '|')
            {
                input.BeginFrame(null);
                // S is written before E whatever the queue order. In "SES|S||" the repeated S is
                // left for step two, which pushes the later S on to step three.
                steps.Add((input.GetKeyDown(Key.Space) ? "S" : "") + (input.GetKeyDown(Key.Enter) ? "E" : ""));
            }
            else
            {
                input.QueueKey(c == 'S' ? Key.Space : Key.Enter);
            }
        }

        Assert.Equal(seen, string.Join(',', steps));
        Assert.Equal(queued.Count(c => c != '|'), input.KeyPresses);
    }
}
