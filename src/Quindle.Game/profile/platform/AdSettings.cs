namespace Quindle.Profile;

/// <summary>
/// The ad publisher identifier: 32 lowercase hex digits, from QUINDLE_AD_PUBLISHER_ID or
/// the built-in default. The value is never printed or logged, not even when it is wrong.
/// </summary>
public static class AdSettings
{
    public const string EnvironmentVariable = "QUINDLE_AD_PUBLISHER_ID";

    internal const string DefaultPublisherId = "5f1e0c3a9b7d4e2f8a6c1b0d3e5f7a9c";

    public static bool IsValid(string? id)
    {
        if (id is null || id.Length != 32)
        {
            return false;
        }

        foreach (var ch in id)
        {
            if (!(ch is >= '0' and <= '9' or >= 'a' and <= 'f'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The configured identifier; an invalid setting is reported (without its value) and the default used.</summary>
    public static string PublisherId(Func<string, string?>? environment = null, TextWriter? errors = null)
    {
        var value = (environment ?? Environment.GetEnvironmentVariable)(EnvironmentVariable);
        if (string.IsNullOrEmpty(value))
        {
            return DefaultPublisherId;
        }

        if (IsValid(value))
        {
            return value;
        }

        (errors ?? Console.Error).WriteLine($"{EnvironmentVariable} is not 32 lowercase hex digits; using the built-in publisher identifier.");
        return DefaultPublisherId;
    }
}
