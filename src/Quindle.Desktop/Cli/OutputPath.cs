namespace Quindle.Desktop.Cli;

/// <summary>Checks at start that a file the run writes at its end (--report, --record-audio, --screenshot) can be written.</summary>
public static class OutputPath
{
    /// <summary>
    /// Null when <paramref name="path"/> can be written; otherwise what is wrong, in one line
    /// naming <paramref name="option"/>. A missing folder above the file is created, as the
    /// write would; a probe file that did not exist before is removed again.
    /// </summary>
    public static string? Problem(string option, string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return $"{option} needs a file name.";
        }

        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                return $"{option}: {full} is a folder; give a file name.";
            }

            var folder = Path.GetDirectoryName(full);
            if (folder is not null && File.Exists(folder))
            {
                return $"{option}: {path} cannot be written ({folder} is a file, not a folder).";
            }

            if (folder is not null && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{option}: {path} cannot be written ({e.Message.ReplaceLineEndings(" ")}).";
        }
    }
}
