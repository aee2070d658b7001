/*
 * Interpolates a value over time from a private, time-sorted array of keyframes. The factory
 * methods only choose keys and tangents; Evaluate does the work by finding the two keys around the
 * time and blending their values and slopes.
 */
namespace Quindle.Engine;

/// <summary>
/// A curve of cubic Hermite segments through keyframes. Outside the keys it holds the
/// first or last value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        // Cloned so that sorting does not reorder the caller's array.
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (x, y) => x.time.CompareTo(y.time));
    }

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero, so the slope is then 0 and the curve steps from one
        // value to the other.
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public int Length => keys.Length;

    public Keyframe this[int index] => keys[index];

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (keys.Length == 1 || time <= keys[0].time)
        {
            return keys[0].value;
        }

        if (time >= keys[^1].time)
        {
            return keys[^1].value;
        }

        var i = 1;
        // Stops within the array, because the time is already known to lie before the last key.
        while (keys[i].time < time)
        {
            i++;
        }

        var k0 = keys[i - 1];
        var k1 = keys[i];
        var dt = k1.time - k0.time;
        if (dt <= 0f)
        {
            return k1.value;
        }

        var t = (time - k0.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        // Tangents are per unit of time while t runs from 0 to 1, hence the factor dt. Linear from
        // (0, 0) to (2, 10) has slope 5; at time 0.5, t is 0.25 and the sum is 1.40625 + 1.5625 -
        // 0.46875 = 2.5.
        return h00 * k0.value + h10 * dt * k0.outTangent + h01 * k1.value + h11 * dt * k1.inTangent;
    }
}
