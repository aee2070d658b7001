using Quindle.Engine;

namespace Tavrin;

/// <summary>Gradient tweaks.</summary>
public static class GradientExtensions
{
    /// <summary>
    /// A new gradient with the keys mirrored end for end (a key at time t moves to 1 − t).
    /// Only keys are carried over: the result has the default blend mode whatever the
    /// source's. The source is not changed.
    /// </summary>
    public static Gradient Reverse(this Gradient gradient)
    {
        var sourceColors = gradient.ColorKeys;
        var sourceAlphas = gradient.AlphaKeys;
        var colors = new GradientColorKey[sourceColors.Length];
        var alphas = new GradientAlphaKey[sourceAlphas.Length];
        for (var i = 0; i < sourceColors.Length; i++)
        {
            colors[sourceColors.Length - 1 - i] = new GradientColorKey(sourceColors[i].color, 1f - sourceColors[i].time);
        }

        for (var j = 0; j < sourceAlphas.Length; j++)
        {
            alphas[sourceAlphas.Length - 1 - j] = new GradientAlphaKey(sourceAlphas[j].alpha, 1f - sourceAlphas[j].time);
        }

        var result = new Gradient();
        result.SetKeys(colors, alphas);
        return result;
    }
}
