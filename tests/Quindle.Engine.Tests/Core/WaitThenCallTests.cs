/*
 * Checks that StartCoroutineAfter and StartCoroutineAtEndOfFrame behave like a hand-written
 * coroutine that waits and then calls. Two components on separate objects in one scene run the two
 * forms side by side and note the frames of their callbacks, so the routine itself supplies the
 * expected result. The last test runs the callback forms alone and measures the bytes they
 * allocate.
 */
using System.Collections;
using Quindle.Engine.Tests.Tweening;
using Quindle.Testing;

namespace Quindle.Engine.Tests.Core;

/// <summary>StartCoroutineAfter is the routine "wait, then call" without the objects a routine makes.</summary>
public sealed class WaitThenCallTests
{
    private static IEnumerator WaitThen(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    /// <summary>
    /// A deactivateAt of -1 never matches frame % 50, so those rows run undisturbed. The last row
    /// switches the objects off nine frames after a start, well inside its half-second wait.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f, -1)]
    [InlineData(0.6f, 0.37f, -1)]
    [InlineData(0f, 1f, -1)]
    [InlineData(1f / 60f, 2f, -1)]
    [InlineData(0.5f, 1f, 12)]
    public void It_calls_back_in_the_frame_the_same_routine_would_and_stops_with_its_object(float seconds, float timeScale, int deactivateAt)
    {
        var scene = new Scene(1);
        scene.Time.timeScale = timeScale;
        var routine = scene.CreateObject("routine").AddComponent<UpdateHook>();
        var after = scene.CreateObject("after").AddComponent<UpdateHook>();
        var byRoutine = new List<int>();
        var byAfter = new List<int>();

        // Started mid-frame from an Update, several times over the run, each once its object is active again.
        for (var frame = 0; frame < 300; frame++)
        {
            // Starts fall between steps, at frames 3, 53, 103 and 153. Stopping before 200 leaves
            // the slowed waits time to finish within the 300 frames.
            if (frame < 200 && frame % 50 == 3)
            {
                routine.StartCoroutine(WaitThen(seconds, () => byRoutine.Add(scene.Time.frameCount)));
                after.StartCoroutineAfter(seconds, () => byAfter.Add(scene.Time.frameCount));
            }

            // Switching off and straight on again must cancel the pending waits for good; being
            // active again does not bring them back.
            if (frame % 50 == deactivateAt)
            {
                routine.gameObject.SetActive(false);
                after.gameObject.SetActive(false);
                routine.gameObject.SetActive(true);
                after.gameObject.SetActive(true);
            }

            scene.Step();
        }

        Assert.Equal(byRoutine, byAfter);
        Assert.Equal(deactivateAt < 0 ? 4 : 0, byAfter.Count);
        Assert.Equal(0, scene.Coroutines.Count);
    }

    private static IEnumerator AtEndOfFrame(Action then)
    {
        yield return Wait.EndOfFrame;
        then();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_frame_form_calls_back_where_the_same_routine_would_and_stops_with_its_object(bool deactivate)
    {
        var scene = new Scene(1);
        var routine = scene.CreateObject("routine").AddComponent<UpdateHook>();
        var after = scene.CreateObject("after").AddComponent<UpdateHook>();
        var order = new List<string>();
        routine.onUpdate = _ =>
        {
            if (scene.Time.frameCount % 7 == 2)
            {
                routine.StartCoroutine(AtEndOfFrame(() => order.Add("routine " + scene.Time.frameCount)));
                after.StartCoroutineAtEndOfFrame(() => order.Add("after " + scene.Time.frameCount));
                // Noted in the same update as the two starts, so this is the frame in which the
                // callbacks are due.
                order.Add("asked " + scene.Time.frameCount);
                if (deactivate)
                {
                    routine.gameObject.SetActive(false);
                    after.gameObject.SetActive(false);
                    routine.gameObject.SetActive(true);
                    after.gameObject.SetActive(true);
                }
            }
        };

        for (var frame = 0; frame < 40; frame++)
        {
            scene.Step();
        }

        // The slices cut off the label and its space, six characters for asked and after, eight
        // for routine, and leave bare frame numbers. NotEmpty keeps the comparisons from passing
        // on a run that never asked.
        var asked = order.Where(e => e.StartsWith("asked", StringComparison.Ordinal)).Select(e => e[6..]).ToList();
        Assert.NotEmpty(asked);
        Assert.Equal(order.Where(e => e.StartsWith("routine", StringComparison.Ordinal)).Select(e => e[8..]), order.Where(e => e.StartsWith("after", StringComparison.Ordinal)).Select(e => e[6..]));
        Assert.Equal(deactivate ? [] : asked, order.Where(e => e.StartsWith("after", StringComparison.Ordinal)).Select(e => e[6..]).ToList());
        Assert.Equal(0, scene.Coroutines.Count);
    }

    [Fact]
    public void Starting_it_again_and_again_allocates_nothing()
    {
        var scene = new Scene(1);
        var owner = scene.CreateObject("owner").AddComponent<UpdateHook>();
        var calls = 0;
        Action call = () => calls++;
        // Three rounds first, so that what is created on first use exists before the baseline is
        // read. Fifteen frames, about 0.25 s, outlast the 0.2 s wait, so a round ends with nothing
        // pending.
        for (var i = 0; i < 3; i++)
        {
            owner.StartCoroutineAfter(0.1f, call);
            owner.StartCoroutineAfter(0.2f, call);
            owner.StartCoroutineAtEndOfFrame(call);
            for (var f = 0; f < 15; f++)
            {
                scene.Step();
            }
        }

        var before = AllocationCounter.Start();
        for (var i = 0; i < 40; i++)
        {
            owner.StartCoroutineAfter(0.1f, call);
            owner.StartCoroutineAfter(0.2f, call);
            owner.StartCoroutineAtEndOfFrame(call);
            for (var f = 0; f < 15; f++)
            {
                scene.Step();
            }
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 43 rounds of three callbacks make 129, so a zero byte count cannot come from waits that
        // were dropped.
        Assert.Equal(129, calls);
    }
}
