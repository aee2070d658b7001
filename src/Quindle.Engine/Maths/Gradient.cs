/*
 * Turns a time into a colour by searching two independent sorted key arrays, one for colour and
 * one for opacity. Of and both property setters go through SetKeys, which keeps the arrays
 * non-empty and sorted; Evaluate and EvaluateAlpha rely on both rules without checking them. The
 * public mode is read on each evaluation, so changing it takes effect at once.
 */
namespace Quindle.Engine;

/// <summary>
/// A colour ramp of colour keys and alpha keys with times in 0..1. Evaluation clamps the
/// time to 0..1 and returns the end colours beyond the outermost keys. A new gradient is
/// white and opaque from end to end.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys = [new(Color.white, 0f), new(Color.white, 1f)];
    private GradientAlphaKey[] alphaKeys = [new(1f, 0f), new(1f, 1f)];

    public GradientMode mode = GradientMode.Blend;

    public Gradient()
    {
    }

    /// <summary>A ramp through the given colours at equal spacing, fully opaque.</summary>
    public static Gradient Of(params Color[] colors)
    {
        var g = new Gradient();
        var keys = new GradientColorKey[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            // Three colours land at 0, 0.5 and 1. A single colour is put at 0 because the division
            // would be 0 / 0; an empty list makes SetKeys throw.
            keys[i] = new GradientColorKey(colors[i], colors.Length == 1 ? 0f : i / (float)(colors.Length - 1));
        }

        g.SetKeys(keys, [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }

    /// <summary>The colour keys, sorted by time; a copy either way.</summary>
    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])colorKeys.Clone();
        set => SetKeys(value, alphaKeys);
    }

    /// <summary>The alpha keys, sorted by time; a copy either way.</summary>
    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])alphaKeys.Clone();
        set => SetKeys(colorKeys, value);
    }

    public int ColorKeyCount => colorKeys.Length;

    public int AlphaKeyCount => alphaKeys.Length;

    /// <summary>
    /// Validates everything before touching the fields, so a rejected call leaves the old keys in
    /// place.
    /// </summary>
    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        if (colors.Length == 0 || alphas.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one colour key and one alpha key.");
        }

        // Sorting works on copies, so the caller's arrays keep their order and later edits to them
        // cannot unsort the gradient.
        var c = (GradientColorKey[])colors.Clone();
        var a = (GradientAlphaKey[])alphas.Clone();
        Array.Sort(c, static (x, y) => x.time.CompareTo(y.time));
        Array.Sort(a, static (x, y) => x.time.CompareTo(y.time));
        colorKeys = c;
        alphaKeys = a;
    }

    public Color Evaluate(float time)
    {
        // NaN would fail every comparison below, so it is read as the start of the ramp.
        var t = float.IsNaN(time) ? 0f : Mathf.Clamp01(time);
        float r, g, b;
        var ck = colorKeys;
        if (t <= ck[0].time)
        {
            (r, g, b) = (ck[0].color.r, ck[0].color.g, ck[0].color.b);
        }
        else if (t >= ck[^1].time)
        {
            (r, g, b) = (ck[^1].color.r, ck[^1].color.g, ck[^1].color.b);
        }
        else
        {
            // The end checks leave t strictly between the first and last times, so the scan stops
            // within the array, at the first key whose time is not below t.
            var i = 1;
            while (ck[i].time < t)
            {
                i++;
            }

            var lo = ck[i - 1];
            var hi = ck[i];
            // With keys at 0, 0.5 and 1, t = 0.3 takes the key at 0.5, and so does t = 0.5 itself.
            if (mode == GradientMode.Fixed)
            {
                (r, g, b) = (hi.color.r, hi.color.g, hi.color.b);
            }
            else
            {
                var span = hi.time - lo.time;
                // Fraction of the way from lo to hi: t = 0.3 between keys at 0.2 and 0.6 gives
                // 0.25.
                var f = span <= 0f ? 1f : (t - lo.time) / span;
                r = lo.color.r + (hi.color.r - lo.color.r) * f;
                g = lo.color.g + (hi.color.g - lo.color.g) * f;
                b = lo.color.b + (hi.color.b - lo.color.b) * f;
            }
        }

        return new Color(r, g, b, EvaluateAlpha(t));
    }

    /// <summary>
    /// Same search as for colour, over the alpha keys, whose count and times may differ. Expects t
    /// already clamped and not NaN, as Evaluate passes it.
    /// </summary>
    private float EvaluateAlpha(float t)
    {
        var ak = alphaKeys;
        if (t <= ak[0].time)
        {
            return ak[0].alpha;
        }

        if (t >= ak[^1].time)
        {
            return ak[^1].alpha;
        }

        var i = 1;
        while (ak[i].time < t)
        {
            i++;
        }

        var lo = ak[i - 1];
        var hi = ak[i];
        if (mode == GradientMode.Fixed)
        {
            return hi.alpha;
        }

        var span = hi.time - lo.time;
        var f = span <= 0f ? 1f : (t - lo.time) / span;
        return lo.alpha + (hi.alpha - lo.alpha) * f;
    }
}
