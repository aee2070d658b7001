using Quindle.Engine.Tweening;

namespace Quindle.Play;

/// <summary>
/// A fade that is started afresh every frame, each one from the value of the moment it
/// first moves, all of them running side by side in the order they were started, the
/// newest written last: the finished chain popup fades this way. It computes exactly what
/// a new value tween per frame would (same time sums, same easing, same order of writes)
/// without making one, so the frames of a popup's flight allocate nothing.
/// </summary>
internal sealed class RepeatedFade
{
    // The tweens' slack when a sum of frame times meets a duration.
    private const double Epsilon = 1e-5;

    private readonly float duration;
    private readonly float end;
    private readonly Ease ease;
    // Room for a fade per frame of a 0.35 s fade at normal speed; slow motion grows it.
    private Fade[] fades = new Fade[24];
    private int count;

    public RepeatedFade(float end, float duration, Ease ease)
    {
        this.end = end;
        this.duration = duration;
        this.ease = ease;
    }

    /// <summary>Drops every fade, as a new one would start.</summary>
    public void Clear() => count = 0;

    /// <summary>Fades started and not yet finished.</summary>
    public int Running => count;

    /// <summary>Starts one more fade in frame <paramref name="frame"/>; like a tween made then, it first moves in the next frame.</summary>
    public void Begin(int frame)
    {
        if (count == fades.Length)
        {
            Array.Resize(ref fades, count * 2);
        }

        fades[count++] = new Fade { createdFrame = frame };
    }

    /// <summary>
    /// Moves every fade started before <paramref name="frame"/> on by <paramref name="deltaTime"/>
    /// seconds, oldest first, each writing <paramref name="value"/>; a fade takes its start from
    /// the value as the older ones left it. Finished fades write the end value and are dropped.
    /// </summary>
    public void Advance(int frame, float deltaTime, ref float value)
    {
        var dt = (double)deltaTime;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            ref var f = ref fades[i];
            if (f.createdFrame < frame)
            {
                if (f.createdFrame != Started)
                {
                    f.createdFrame = Started;
                    f.start = value;
                }

                f.elapsed += dt;
                if (f.elapsed < duration - Epsilon)
                {
                    value = f.start + ((end - f.start) * Easing.Evaluate(ease, (float)(f.elapsed / duration)));
                }
                else
                {
                    value = f.start + ((end - f.start) * Easing.Evaluate(ease, 1f));
                    continue;
                }
            }

            fades[w++] = f;
        }

        count = w;
    }

    // In place of the frame a fade was made in, once it has taken its start value.
    private const int Started = int.MinValue;

    private struct Fade
    {
        public int createdFrame;
        public float start;
        public double elapsed;
    }
}
