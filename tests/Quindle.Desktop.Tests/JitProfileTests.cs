/*
 * Checks the seal that guards the kept JIT profile, and the early reading of the command line that
 * decides whether a start opens a window. The first test seals a list in memory, damages the file
 * and expects null from Unseal. The second runs the real program twice over one private cache
 * folder, so the second start meets the copy the first one left, damaged in between. The last
 * sorts argument lists without starting anything. Files live under one temporary folder for each
 * test case, deleted by Dispose.
 */
using Quindle.Desktop.Cli;
using Quindle.Desktop.Running;

namespace Quindle.Desktop.Tests;

public sealed class JitProfileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quindle-jit-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Kept => Path.Combine(dir, JitProfile.KeptName);

    [Theory]
    [InlineData("flipped bit")]
    [InlineData("cut short")]
    [InlineData("only the header")]
    [InlineData("another build")]
    [InlineData("not sealed")]
    [InlineData("empty")]
    public void A_kept_copy_is_handed_to_the_runtime_only_when_whole_and_this_builds(string damage)
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var list = new byte[4096];
        new Random(7).NextBytes(list);
        var sealedCopy = JitProfile.Seal(list);
        File.WriteAllBytes(Kept, sealedCopy);
        // The undamaged copy must open first: otherwise a null after the damage would prove
        // nothing.
        Assert.Equal(list, JitProfile.Unseal(Kept));

        var file = (byte[])sealedCopy.Clone();
        switch (damage)
        {
            case "flipped bit":
                // One changed bit with the length kept, so a check of the length alone would miss
                // it.
                file[^100] ^= 0x10;
                break;
            case "cut short":
                file = file[..^1];
                break;
            case "only the header":
                file = file[..28];
                break;
            case "another build":
                file[10] ^= 0xff; // the build's key
                break;
            case "not sealed":
                file = list; // the runtime's own file, as an older build kept it
                break;
            case "empty":
                file = [];
                break;
        }

        File.WriteAllBytes(Kept, file);
        Assert.Null(JitProfile.Unseal(Kept));
    }

    [Fact]
    public void The_window_records_its_start_and_a_damaged_copy_neither_stops_the_next_start_nor_stays()
    {
        // A list the runtime would trust and fail on (a mangled assembly name stopped the process
        // when handed to it unsealed): the kept copy's checksum keeps it from the runtime.
        var cache = Path.Combine(dir, "cache");
        var kept = Path.Combine(cache, DataFolder.AppName, JitProfile.KeptName);
        // Points the program's cache at the test's own folder, so neither start touches the user's
        // real profile.
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache };
        string[] args = ["--frames", "2", "--mute", "--data-dir", Path.Combine(dir, "data")];

        var first = QuindleProcess.Run(args, window: true, environment: env);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Error}");
        var recorded = JitProfile.Unseal(kept);
        Assert.True(recorded is { Length: > 0 }, "the first start kept no profile");
        // No working file named jit-* may stay beside the kept copy once the program has ended.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(kept)!, "jit-*"));

        var damaged = File.ReadAllBytes(kept);
        for (var i = 64; i < damaged.Length; i += 97)
        {
            // XOR with a nonzero value changes each byte it touches, so the copy is sure to
            // differ.
            damaged[i] ^= 0x5a;
        }

        File.WriteAllBytes(kept, damaged);
        var second = QuindleProcess.Run(args, window: true, environment: env);
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Error}");
        // The damaged copy would give null here, so a readable one shows that the second start
        // replaced it.
        Assert.NotNull(JitProfile.Unseal(kept));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(kept)!, "jit-*"));
    }

    [Theory]
    [InlineData("", EarlyArguments.Kind.Game)]
    [InlineData("--seed 3 --window 540x960", EarlyArguments.Kind.Game)]
    [InlineData("--replay run.qrpl", EarlyArguments.Kind.Game)]
    [InlineData("--gallery --frames 1", EarlyArguments.Kind.OtherWindow)]
    [InlineData("--frames 10 --headless", EarlyArguments.Kind.NoWindow)]
    [InlineData("--gallery --help", EarlyArguments.Kind.NoWindow)]
    [InlineData("--verify a.qrpl", EarlyArguments.Kind.NoWindow)]
    [InlineData("--version", EarlyArguments.Kind.NoWindow)]
    [InlineData("@more-arguments.txt", EarlyArguments.Kind.NoWindow)]
    public void Only_a_start_that_shows_a_window_opens_one_early_and_only_the_games_is_recorded(string args, EarlyArguments.Kind kind) =>
        Assert.Equal(kind, EarlyArguments.Of(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
}
