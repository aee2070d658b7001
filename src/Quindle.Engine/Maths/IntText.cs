/*
 * Serves the strings for 0 to 2047 from a table built once at type initialisation; negative or
 * larger values are formatted anew on each call, also culture-independently.
 */
namespace Quindle.Engine;

/// <summary>Decimal text of small integers without allocating each frame.</summary>
public static class IntText
{
    private static readonly string[] Cache = BuildCache(2048);

    private static string[] BuildCache(int n)
    {
        var a = new string[n];
        for (var i = 0; i < n; i++)
        {
            a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return a;
    }

    public static string Of(int value) =>
        value >= 0 && value < Cache.Length ? Cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
