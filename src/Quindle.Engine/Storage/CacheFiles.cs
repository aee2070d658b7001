namespace Quindle.Engine.Storage;

/// <summary>Files a cache folder keeps per build (the sound bank, the sprites): older builds' copies are pruned.</summary>
public static class CacheFiles
{
    /// <summary>
    /// Deletes the files matching <paramref name="pattern"/> in <paramref name="directory"/>
    /// beyond the <paramref name="kept"/> newest, counting <paramref name="current"/> (never
    /// deleted) as one of them. A file that cannot be deleted now (another run may be reading
    /// it) goes next time.
    /// </summary>
    public static void RemoveOld(string directory, string pattern, string current, int kept)
    {
        var old = new DirectoryInfo(directory).GetFiles(pattern)
            .Where(f => !string.Equals(f.FullName, Path.GetFullPath(current), StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(kept - 1);
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // It goes next time.
            }
        }
    }
}
