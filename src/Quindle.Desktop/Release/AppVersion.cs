using System.Reflection;

namespace Quindle.Desktop.Release;

/// <summary>
/// The program's version, set at build time from the newest reachable git tag (v1.2.3).
/// A build between tags is a pre-release such as 1.2.4-alpha.0.5; a build made where no
/// tag is reachable (no tags yet, a shallow clone, a copy without .git) is 0.0.0-alpha.0.
/// </summary>
public static class AppVersion
{
    /// <summary>The full version with the commit it was built from, for example "1.2.3+5f1c0de…".</summary>
    public static string Informational { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit: "1.2.3" or "1.2.4-alpha.0.5".</summary>
    public static string Text => Split(Informational).Version;

    /// <summary>The commit the build was made from, shortened, or null when it is not known.</summary>
    public static string? Commit => Split(Informational).Commit;

    /// <summary>What --version prints: "Quindle 1.2.3 (commit 5f1c0de)".</summary>
    public static string Line => Describe(Informational);

    public static string Describe(string informational)
    {
        var (version, commit) = Split(informational);
        return commit is null ? $"Quindle {version}" : $"Quindle {version} (commit {commit})";
    }

    private static (string Version, string? Commit) Split(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }

        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 7 ? commit[..7] : commit.Length == 0 ? null : commit);
    }
}
