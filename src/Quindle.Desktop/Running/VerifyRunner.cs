/*
 * Checks replay files in parallel and reports each as one line of JSON. Run reads and verifies
 * each path, keeping the status and the finished line under the path's index, and prints only once
 * the whole batch is done. Line builds the JSON for one result and uses Figures for the claimed
 * and the replayed numbers. The exit code comes from the collected statuses.
 */
using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quindle.Desktop.Cli;
using Quindle.Play;
using Quindle.Replays;

namespace Quindle.Desktop.Running;

/// <summary>
/// <c>--verify FILE...</c>: replays every file headless, several at once, and prints one JSON
/// line per file in the order given. Exit 0 when all verify, 1 when any does not, 2 when a
/// file cannot be read as a replay.
/// </summary>
public static class VerifyRunner
{
    public static int Run(IReadOnlyList<string> paths, TextWriter output)
    {
        // Each iteration writes only its own index in these arrays, so no lock is needed and the
        // output keeps the order of the paths however the work finishes.
        var lines = new string[paths.Count];
        var statuses = new ReplayStatus[paths.Count];
        Parallel.For(0, paths.Count, i =>
        {
            var clock = Stopwatch.StartNew();
            var bytes = ReplayLibrary.ReadBytes(paths[i], out var problem);
            // A file that can't be read still gets a result, with the problem as its reason, so it
            // has a line like the others.
            var v = bytes is null
                ? new ReplayVerification(ReplayStatus.Unreadable, problem, null, null, null, 0)
                : ReplayVerifier.Verify(bytes);
            statuses[i] = v.Status;
            lines[i] = Line(paths[i], v, clock.Elapsed.TotalSeconds);
        });

        foreach (var line in lines)
        {
            output.WriteLine(line);
        }

        // Unreadable outranks not verified: one of each among three files gives 2, not 1. An empty
        // list gives 0.
        return statuses.Contains(ReplayStatus.Unreadable) ? ExitCodes.Usage
            : statuses.Contains(ReplayStatus.NotVerified) ? ExitCodes.Failure
            : ExitCodes.Ok;
    }

    /// <summary>One file's line: file, status, verified, reason, versions, seed, claimed and replayed figures, seconds.</summary>
    public static string Line(string path, ReplayVerification v, double seconds)
    {
        using var stream = new MemoryStream();
        // Left unindented so the object stays on one line; the writer is disposed before the
        // stream is read, which flushes its last bytes.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("file", path);
            w.WriteString("status", v.Status switch
            {
                ReplayStatus.Verified => "verified",
                ReplayStatus.NotVerified => "not verified",
                _ => "unreadable",
            });
            w.WriteBoolean("verified", v.Verified);
            if (v.Reason is { } reason)
            {
                w.WriteString("reason", reason);
            }

            if (v.Replay is { } r)
            {
                w.WriteNumber("format", r.FormatVersion);
                w.WriteNumber("ruleset", r.RulesetVersion);
                w.WriteString("gameVersion", r.GameVersion);
                // Sixteen hex digits as text, since JSON readers that use doubles lose precision
                // above 2^53; 255 becomes 00000000000000ff.
                w.WriteString("seed", r.Seed.ToString("x16"));
            }

            Figures(w, "claimed", v.Claimed);
            Figures(w, "replayed", v.Replayed);
            w.WriteNumber("seconds", Math.Round(seconds, 4));
            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Missing figures are written as null, so both names are present on every line, unlike reason
    /// and the replay's own fields, which are left out.
    /// </summary>
    private static void Figures(Utf8JsonWriter w, string name, RunFigures? figures)
    {
        if (figures is not { } f)
        {
            w.WriteNull(name);
            return;
        }

        w.WriteStartObject(name);
        w.WriteNumber("score", f.Score);
        w.WriteNumber("floors", f.Floors);
        w.WriteNumber("longestChain", f.LongestChain);
        w.WriteNumber("fevers", f.Fevers);
        w.WriteNumber("continues", f.Continues);
        w.WriteNumber("frames", f.Frames);
        w.WriteEndObject();
    }
}
