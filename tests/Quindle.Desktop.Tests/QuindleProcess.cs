using System.Diagnostics;

namespace Quindle.Desktop.Tests;

/// <summary>Runs the built program as a player would, with a time limit.</summary>
internal static class QuindleProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>The program built next to these tests' configuration (src/Quindle.Desktop/bin/CONFIG/net10.0/Quindle.dll).</summary>
    public static string ProgramPath
    {
        get
        {
            var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = testBin.Name;
            var configuration = testBin.Parent!.Name;
            var root = testBin;
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quindle.sln")))
            {
                root = root.Parent;
            }

            Assert.True(root is not null, "The repository root (Quindle.sln) was not found above " + AppContext.BaseDirectory);
            var path = Path.Combine(root.FullName, "src", "Quindle.Desktop", "bin", configuration, framework, "Quindle.dll");
            Assert.True(File.Exists(path), "The program was not built: " + path);
            return path;
        }
    }

    private static int serverCount;

    /// <summary>
    /// Where xvfb-run starts looking for a free display number: a fresh one each run, so a
    /// run never lands on the number of a server that is still shutting down.
    /// </summary>
    internal static string NextServerNumber() =>
        (100 + Environment.ProcessId % 500 * 40 + Interlocked.Increment(ref serverCount) % 40).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The virtual screens are 1080 high: tall enough that the default window is the full 540x960.

    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>
    /// The cache folder the tests' runs use (the sounds, sprites and start-up profile they
    /// write), kept beside the tests so that a run never writes into a player's own cache.
    /// </summary>
    public static string CacheHome => Path.Combine(AppContext.BaseDirectory, "program-cache");

    /// <summary>Points a run's cache folder at <see cref="CacheHome"/>.</summary>
    public static void KeepCacheApart(ProcessStartInfo psi) => psi.Environment["XDG_CACHE_HOME"] = CacheHome;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Linux without a display needs a virtual one.</summary>
    public static bool NeedsVirtualScreen => OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs a shell script on the (virtual) screen, with $DOTNET and $QUINDLE naming the host
    /// and the program, so that a script can start the window and drive it with xdotool.
    /// </summary>
    public static Result RunScript(string script, int timeoutSeconds = 120)
    {
        Assert.True(FindOnPath("xdotool") is not null, "xdotool is not installed (apt-get install xdotool); it drives the window in this test.");
        ProcessStartInfo psi;
        if (NeedsVirtualScreen)
        {
            var xvfb = FindOnPath("xvfb-run");
            Assert.True(xvfb is not null, "xvfb-run is not installed, and there is no DISPLAY to open the window on. Install xvfb and xauth.");
            psi = new ProcessStartInfo(xvfb!) { ArgumentList = { "-a", "-n", NextServerNumber(), "-s", "-screen 0 1280x1080x24", "sh", "-c", script } };
        }
        else
        {
            psi = new ProcessStartInfo("sh") { ArgumentList = { "-c", script } };
        }

        psi.Environment["DOTNET"] = Dotnet;
        psi.Environment["QUINDLE"] = ProgramPath;
        KeepCacheApart(psi);
        return Wait(psi, "script", timeoutSeconds);
    }

    public static Result Run(IEnumerable<string> args, bool window = false, int timeoutSeconds = 120, IReadOnlyDictionary<string, string>? environment = null)
    {
        ProcessStartInfo psi;
        if (window && NeedsVirtualScreen)
        {
            var xvfb = FindOnPath("xvfb-run");
            Assert.True(xvfb is not null, (InCi ? "CI must run the window test: " : "")
                + "xvfb-run is not installed, and there is no DISPLAY to open the window on. Install xvfb and xauth (apt-get install xvfb xauth).");
            psi = new ProcessStartInfo(xvfb!) { ArgumentList = { "-a", "-n", NextServerNumber(), "-s", "-screen 0 1280x1080x24", Dotnet, ProgramPath } };
        }
        else
        {
            psi = new ProcessStartInfo(Dotnet) { ArgumentList = { ProgramPath } };
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        KeepCacheApart(psi);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        return Wait(psi, string.Join(' ', args), timeoutSeconds);
    }

    private static Result Wait(ProcessStartInfo psi, string what, int timeoutSeconds)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"Quindle {what} did not finish within {timeoutSeconds} s.");
        }

        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
