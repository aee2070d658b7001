using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class CacheFilesTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // Five older builds' files and the current one, which is older than all of them: the current
    // one and the two newest others stay, and a file of another kind is never touched.
    [Fact]
    public void Keeps_the_current_file_and_the_newest_others_and_nothing_of_another_kind_goes()
    {
        var dir = folder.Data;
        Directory.CreateDirectory(dir);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        string Make(string name, int minutes)
        {
            var path = Path.Combine(dir, name);
            File.WriteAllText(path, name);
            File.SetLastWriteTimeUtc(path, start.AddMinutes(minutes));
            return path;
        }

        var current = Make("sounds-current.bin", 0);
        for (var i = 1; i <= 5; i++)
        {
            Make($"sounds-{i}.bin", i);
        }

        Make("sprites-1.bin", -10);

        CacheFiles.RemoveOld(dir, "sounds-*.bin", current, kept: 3);

        var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(["sounds-4.bin", "sounds-5.bin", "sounds-current.bin", "sprites-1.bin"], left);
    }
}
