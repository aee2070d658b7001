/*
 * Logs the event methods that run, with the frame number, so that tests can check how often and
 * when each was called. The event methods go through Record, which appends to Calls, and
 * CallsNamed and FramesOf search that list by method name. Some of them then also act on the
 * animator or the game object.
 */
using Quindle.Engine.Animation;

namespace Quindle.Engine.Tests.Animation;

/// <summary>Receives animation events and records which ran, in which frame.</summary>
public sealed class EventProbe : Component
{
    public readonly List<(string Method, int Frame)> Calls = [];

    public string? StateToPlay;

    public int CallsNamed(string method)
    {
        var n = 0;
        foreach (var c in Calls)
        {
            if (c.Method == method)
            {
                n++;
            }
        }

        return n;
    }

    public List<int> FramesOf(string method)
    {
        var frames = new List<int>();
        foreach (var c in Calls)
        {
            if (c.Method == method)
            {
                frames.Add(c.Frame);
            }
        }

        return frames;
    }

    public void Mark() => Record(nameof(Mark));

    public void Other() => Record(nameof(Other));

    private void Hidden() => Record(nameof(Hidden));

    private int WithResult()
    {
        Record(nameof(WithResult));
        return 7;
    }

    private void DisableAnimator()
    {
        // Recorded before acting, as in the other methods with a side effect, so the call is
        // logged whatever the action leads to.
        Record(nameof(DisableAnimator));
        GetComponent<Animator>()!.enabled = false;
    }

    private void HideObject()
    {
        Record(nameof(HideObject));
        gameObject.SetActive(false);
    }

    private void DestroyObject()
    {
        Record(nameof(DestroyObject));
        Destroy(gameObject);
    }

    private void PlayState()
    {
        Record(nameof(PlayState));
        // Needs an Animator on the same object and StateToPlay set before the event runs.
        GetComponent<Animator>()!.Play(StateToPlay!);
    }

    private void Record(string method) => Calls.Add((method, scene.Time.frameCount));
}
