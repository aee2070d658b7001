using System.Diagnostics;

namespace Quindle.Desktop.Tests;

public sealed class VirtualPadTests
{
    // tools/virtual-pad: a pad the window and the game's own reader both see, fed from a script.
    // A held A (which the window sees too), four quick A, then B and the d-pad's hat the same way:
    // a quick press is released before the window looks at the pad, so only the device counts it.
    [SkippableFact]
    public void Quick_pad_presses_released_before_the_next_frame_each_reach_the_game_and_slam()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess, "the virtual pad needs root on Linux (a private mount namespace)");
        Skip.If(new[] { "gcc", "unshare", "xvfb-run", "xdotool" }.Any(t => QuindleProcess.FindOnPath(t) is null), "the virtual pad needs gcc, unshare, xvfb-run and xdotool");

        var program = QuindleProcess.ProgramPath;
        var tool = Path.Combine(Path.GetDirectoryName(program)!, "..", "..", "..", "..", "..", "tools", "virtual-pad", "run.sh");
        var psi = new ProcessStartInfo("bash") { ArgumentList = { Path.GetFullPath(tool), program }, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DOTNET"] = QuindleProcess.Dotnet;
        QuindleProcess.KeepCacheApart(psi);
        psi.Environment["XVFB_SERVER"] = QuindleProcess.NextServerNumber(); // where xvfb-run starts looking, apart from the other window tests
        using var run = Process.Start(psi)!;
        var error = run.StandardError.ReadToEndAsync();
        var output = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(120_000), "the virtual pad run did not end");
        Skip.If(run.ExitCode == 77, error.Result);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{output}\n{error.Result}");

        // 1 + 4 A, 1 + 2 B, 1 + 2 down: every press is one key press, and every A slams.
        Assert.Equal("presses=5 keyPresses=11", output.Trim());
    }
}
