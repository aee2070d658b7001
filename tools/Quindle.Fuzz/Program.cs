using Quindle.Engine.Storage;
using Quindle.Profile;
using SharpFuzz;

// One input is one file's bytes, tried as the save file and as the leaderboard, through the
// same readers the game uses. The game's promise: no exception gets out, and the bytes are
// either read and left as they were, or moved aside whole. Anything else throws, which the
// fuzzer records as a crash.
var folder = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "quindle-fuzz-" + Environment.ProcessId);
Directory.CreateDirectory(folder);
var quiet = TextWriter.Null;

if (args.Length > 0)
{
    // Replays inputs given on the command line (a crash the fuzzer found), outside the fuzzer.
    foreach (var path in args)
    {
        Check(File.ReadAllBytes(path));
        Console.WriteLine($"{path}: kept its promise");
    }

    Directory.Delete(folder, recursive: true);
    return;
}

Fuzzer.OutOfProcess.Run(stream =>
{
    using var memory = new MemoryStream();
    stream.CopyTo(memory);
    Check(memory.ToArray());
});

void Check(byte[] bytes)
{
    foreach (var name in new[] { "savegame.json", LocalGameServices.FileName })
    {
        foreach (var old in Directory.GetFileSystemEntries(folder))
        {
            File.Delete(old);
        }

        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        if (name == "savegame.json")
        {
            var file = new SaveFileStore(folder, quiet).Open(name, new SaveSchema().Int("highscore", min: 0).Float("average", min: 0f).Int("gamesplayed", min: 0));
            _ = file.Count;
        }
        else
        {
            _ = new LocalGameServices(folder, errors: quiet).ReadEntries();
        }

        var asides = Directory.GetFiles(folder, name + ".corrupt-*");
        var kept = asides.Length == 1 ? asides[0] : path;
        if (asides.Length > 1 || (asides.Length == 1 && File.Exists(path)) || !bytes.AsSpan().SequenceEqual(File.ReadAllBytes(kept)))
        {
            throw new InvalidOperationException($"{name}: the bytes were neither kept in place nor moved aside whole");
        }
    }
}
