/*
 * Exercises StrictReader against real files, links, pipes and devices, so it needs a Unix-like
 * system with mkfifo and /proc. Two layers are covered. The instance methods Read and ReadJson
 * parse a file and, when that fails, move it aside and log one line, telling the caller through
 * MayWrite whether the name may be written again. The static TryReadBytes and TryRead only report
 * a status and a reason and leave the file where it is. Both must refuse what is not a regular
 * file without blocking.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quindle.Engine.Storage;

namespace Quindle.Engine.Tests.Storage;

public sealed class StrictReaderTests : IDisposable
{
    private const string Name = "settings.json";
    private const string Aside = Name + ".corrupt-" + TempFolder.Stamp;

    private readonly TempFolder folder = new();

    /// <summary>
    /// The tests write files straight into the data folder, and the File methods do not create
    /// missing folders.
    /// </summary>
    public StrictReaderTests() => Directory.CreateDirectory(folder.Data);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The fixed clock makes the time stamp in the name of a file set aside predictable, so tests
    /// can compare it with Aside.
    /// </summary>
    private StrictReader Reader() => new(folder.Log, new FixedClock(TempFolder.Now));

    /// <summary>
    /// The parse function throws by itself when "n" is missing, not a number or too large for an
    /// int. Several of the damaged cases depend on that: the JSON is valid there and only this
    /// function fails.
    /// </summary>
    private ReadResult<int> ReadNumber(int maxBytes = StrictReader.DefaultMaxBytes) =>
        Reader().ReadJson(folder.PathOf(Name), "settings file", root => root.GetProperty("n").GetInt32(), maxBytes);

    /// <summary>
    /// Each case should fail for one cause. The cases with bad UTF-8 therefore hold a proper "n" of
    /// 1, so a reader that skipped the encoding check might well succeed. The out-of-range case
    /// uses 3000000000, above the largest int, 2147483647. Exception names in the labels say what
    /// the parse function throws.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedBytes => new()
    {
        { "invalid UTF-8 in a string", [.. "{\"n\": 1, \"t\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
        { "a lone continuation byte", [.. "{\"n\": 1}"u8, 0x80] },
        { "an overlong encoding", [.. "{\"n\": 1, \"t\": \""u8, 0xC0, 0xAF, .. "\"}"u8] },
        { "a surrogate encoded in UTF-8", [.. "{\"n\": 1, \"t\": \""u8, 0xED, 0xA0, 0x80, .. "\"}"u8] },
        { "not JSON", "{ n: 1"u8.ToArray() },
        { "a comment", "{\"n\": 1 /* one */}"u8.ToArray() },
        { "a trailing comma", "{\"n\": 1,}"u8.ToArray() },
        { "empty", [] },
        { "a missing member (KeyNotFoundException)", "{\"m\": 1}"u8.ToArray() },
        { "a member of another type (InvalidOperationException)", "{\"n\": \"1\"}"u8.ToArray() },
        { "a number out of range (FormatException)", "{\"n\": 3000000000}"u8.ToArray() },
        { "nesting past the depth limit", Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)) },
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void A_damaged_file_is_moved_aside_byte_for_byte_with_one_line_and_no_exception(string what, byte[] bytes)
    {
        File.WriteAllBytes(folder.PathOf(Name), bytes);

        var read = ReadNumber();

        Assert.False(read.HasValue, what);
        Assert.Equal(ReadStatus.MovedAside, read.Status);
        // The damaged file has left its name, so writing a new one there destroys nothing.
        Assert.True(read.MayWrite);
        Assert.Equal([Aside], folder.Files());
        Assert.Equal(bytes, File.ReadAllBytes(folder.PathOf(Aside)));
        var line = Assert.Single(folder.LogLines);
        // The log line must name both paths, so that a reader of the log can find the file again.
        Assert.Contains(folder.PathOf(Name), line);
        Assert.Contains(folder.PathOf(Aside), line);
    }

    [Fact]
    public void A_good_file_is_read_and_left_alone_and_a_missing_one_is_quietly_missing()
    {
        // Nothing has been written yet. Missing is a status of its own and, as the empty log at
        // the end shows, not worth a line.
        Assert.Equal(ReadStatus.Missing, ReadNumber().Status);

        // A byte order mark is allowed and skipped.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. "{\"n\": 42, \"t\": \"Zoë\"}"u8];
        File.WriteAllBytes(folder.PathOf(Name), bytes);
        var read = ReadNumber();

        Assert.Equal(ReadStatus.Read, read.Status);
        Assert.Equal(42, read.Value);
        Assert.Equal([Name], folder.Files());
        // The byte order mark is skipped in reading only; the file on disk keeps it.
        Assert.Equal(bytes, File.ReadAllBytes(folder.PathOf(Name)));
        Assert.Empty(folder.LogLines);
    }

    /// <summary>
    /// The cap is inclusive: 100 bytes pass a cap of 100 and 101 do not. The larger pairs put files
    /// on both sides of a cap beyond a small first read.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(70_000, 65_536, false)]
    [InlineData(200_000, 1 << 20, true)]
    public void The_cap_holds_at_its_exact_size(int size, int cap, bool readable)
    {
        // The text around the filler takes 17 bytes, so size 100 needs 83 times "x". The next line
        // checks that sum, as the exact limit means nothing if it is off.
        var text = "{\"n\": 7, \"p\": \"" + new string('x', size - 17) + "\"}";
        Assert.Equal(size, Encoding.UTF8.GetByteCount(text));
        File.WriteAllText(folder.PathOf(Name), text);

        var read = ReadNumber(cap);

        Assert.Equal(readable, read.HasValue);
        if (!readable)
        {
            Assert.Contains("larger than", Assert.Single(folder.LogLines));
            // A file over the cap is set aside in full, not cut at the cap.
            Assert.Equal(size, new FileInfo(folder.PathOf(Aside)).Length);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(3_000_001)]
    public void Bytes_come_back_exactly_whatever_the_size(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on each run, so a failure can be repeated.
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(folder.PathOf("blob.bin"), bytes);

        // The cap equals the size, so the largest permitted file is read in each case, including
        // an empty one under a cap of 0.
        Assert.Equal(ReadStatus.Read, StrictReader.TryReadBytes(folder.PathOf("blob.bin"), size, text: false, out var read, out _));
        Assert.Equal(bytes, read);
    }

    [Fact]
    public void A_regular_file_that_reports_no_length_is_still_read_whole()
    {
        // The kernel reports 0 bytes for this file; its contents are the test process's arguments.
        const string path = "/proc/self/cmdline";
        // Guards the test's own premise: if the length were not 0 here, the read would prove
        // nothing about files that report none.
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal(ReadStatus.Read, StrictReader.TryReadBytes(path, 1 << 20, text: false, out var read, out _));
        // A reader that trusted the reported length would return no bytes; the contents must come
        // from reading until the end.
        Assert.Equal(File.ReadAllBytes(path), read);
        Assert.NotEmpty(read);
    }

    [Fact]
    public void A_device_that_never_ends_is_refused_without_reading_it_and_a_link_to_a_good_file_is_followed()
    {
        // /dev/zero reports a length of 0 and never ends; a link to it must not be read at all.
        File.CreateSymbolicLink(folder.PathOf(Name), "/dev/zero");
        var read = ReadNumber();
        Assert.Equal(ReadStatus.MovedAside, read.Status);
        Assert.Contains("not a regular file", read.Reason);
        // The link itself was moved and still points to the device, which was neither copied nor
        // touched.
        Assert.Equal("/dev/zero", new FileInfo(folder.PathOf(Aside)).LinkTarget);

        var target = folder.Put("{\"n\": 5}", "real.json");
        // The name is free again only because the first link was moved aside; otherwise creating
        // this link would throw.
        File.CreateSymbolicLink(folder.PathOf(Name), target);
        Assert.Equal(5, ReadNumber().Value);
    }

    [Fact]
    public async Task A_folder_a_fifo_and_a_socket_are_moved_aside_and_the_fifo_read_never_blocks()
    {
        Directory.CreateDirectory(folder.PathOf(Name));
        File.WriteAllText(Path.Combine(folder.PathOf(Name), "inside"), "kept");
        Assert.Equal(ReadStatus.MovedAside, ReadNumber().Status);
        // A folder is moved as a whole, with its contents intact.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder.PathOf(Aside), "inside")));

        // No writer ever opens the FIFO: a blocking open would wait for ever.
        using (var mkfifo = Process.Start("mkfifo", folder.PathOf("pipe.json")))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Runs on another thread so that a read that blocks shows as a failed assertion after 30
        // seconds and does not hang the test run.
        var pipeRead = Task.Run(() => Reader().ReadJson(folder.PathOf("pipe.json"), "settings file", root => 1));
        var first = await Task.WhenAny(pipeRead, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == pipeRead, "the read of a FIFO blocked");
        Assert.Equal(ReadStatus.MovedAside, (await pipeRead).Status);
        Assert.Contains("pipe.json.corrupt-" + TempFolder.Stamp, folder.Files());

        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Binding creates the socket's entry in the folder, which then stands where a file is
        // expected.
        socket.Bind(new UnixDomainSocketEndPoint(folder.PathOf("socket.json")));
        Assert.Equal(ReadStatus.MovedAside, Reader().ReadJson(folder.PathOf("socket.json"), "settings file", root => 1).Status);
        Assert.Contains("socket.json.corrupt-" + TempFolder.Stamp, folder.Files());
        // One line each for the folder, the pipe and the socket.
        Assert.Equal(3, folder.LogLines.Length);
    }

    [Fact]
    public void Binary_files_skip_the_text_check_but_keep_the_cap_and_the_parse_rule()
    {
        // Not valid UTF-8, so the text check would refuse these bytes; with text set to false they
        // must reach the parse function untouched.
        byte[] bytes = [0xFF, 0x00, 0xC3, 0x28];
        File.WriteAllBytes(folder.PathOf("bank.bin"), bytes);

        var read = Reader().Read(folder.PathOf("bank.bin"), "sound cache", b => b.Length, text: false);
        Assert.Equal(4, read.Value);

        // Any exception from the parse function counts as damage, also for binary files, and its
        // message ends up in the log line.
        var refused = Reader().Read<int>(folder.PathOf("bank.bin"), "sound cache", _ => throw new NotSupportedException("old version"), text: false);
        Assert.Equal(ReadStatus.MovedAside, refused.Status);
        Assert.Contains("old version", Assert.Single(folder.LogLines));
        Assert.Equal(bytes, File.ReadAllBytes(folder.PathOf("bank.bin.corrupt-" + TempFolder.Stamp)));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_must_not_be_written()
    {
        // With the aside suffix the name passes the file system's limit of 255 bytes.
        var name = new string('s', 240) + ".json";
        // The name has 240 + 5 = 245 bytes and can be created. Adding the 9 bytes of ".corrupt-"
        // gives 254, and the stamp then takes it past 255, so the move fails while the file itself
        // exists.
        folder.Put("{ broken", name);

        var read = Reader().ReadJson(folder.PathOf(name), "settings file", root => 1);

        Assert.Equal(ReadStatus.KeptInPlace, read.Status);
        // The damaged file still holds its name, so a write would destroy the only copy; the
        // caller is told not to.
        Assert.False(read.MayWrite);
        Assert.Equal("{ broken", File.ReadAllText(folder.PathOf(name)));
        Assert.Contains("could not be moved aside", Assert.Single(folder.LogLines));
    }

    [Fact]
    public void The_parse_sees_the_root_and_json_errors_are_named_as_such()
    {
        folder.Put("[1, 2, 3]", Name);
        // The root may be an array: what shape is right is left to the parse function.
        var read = Reader().ReadJson(folder.PathOf(Name), "settings file", root => root.GetArrayLength());
        Assert.Equal(3, read.Value);

        folder.Put("[1, 2", "other.json");
        var bad = Reader().ReadJson(folder.PathOf("other.json"), "settings file", root => root.ValueKind == JsonValueKind.Array);
        // A syntax error gets wording of its own, which sets it apart from a parse function that
        // rejects valid JSON.
        Assert.StartsWith("is not valid JSON", bad.Reason);
    }

    /// <summary>
    /// Writes size bytes that depend only on the size, so repeated runs see the same file, and
    /// returns its path.
    /// </summary>
    private string PutBlob(int size, string name = "blob.bin")
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(folder.PathOf(name), bytes);
        return folder.PathOf(name);
    }

    /// <summary>Reads the stream to its end in pieces of the given sizes, taken in turn, with Read (which may give less than asked).</summary>
    private static byte[] ReadInPieces(Stream file, int[] pieces)
    {
        var into = new MemoryStream();
        var buffer = new byte[pieces.Max()];
        for (var i = 0; ; i++)
        {
            // Takes the piece sizes in turn, starting over after the last. They must be above 0,
            // because a read of 0 bytes returns 0 and would be taken for the end of the file.
            var n = file.Read(buffer, 0, pieces[i % pieces.Length]);
            if (n == 0)
            {
                return into.ToArray();
            }

            into.Write(buffer, 0, n);
        }
    }

    public static TheoryData<int, int[]> SizesAndPieces()
    {
        // The stream buffers reads smaller than 16 KiB and reads larger ones straight from the file.
        var data = new TheoryData<int, int[]>();
        // Covers single bytes, small mixed reads, reads of exactly 16 KiB, reads larger than most
        // of the files, and a mix that crosses the limit in both directions, where buffered bytes
        // must be used up before the next direct read.
        int[][] patterns = [[1], [3, 4096, 7], [16_384], [1 << 20], [5, 20_000, 1, 16_383, 16_385]];
        foreach (var size in new[] { 0, 1, 16_383, 16_384, 16_385, 100_003, 3_000_001 })
        {
            foreach (var pieces in patterns)
            {
                // Leaves out only the one-byte pattern for the largest file, which would take
                // three million reads.
                if (size <= 100_003 || pieces[0] > 1)
                {
                    data.Add(size, pieces);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SizesAndPieces))]
    public void A_file_read_in_pieces_comes_back_exactly_whatever_the_pieces(int size, int[] pieces)
    {
        var path = PutBlob(size);

        // With the cap equal to the size, reading up to the end must not be mistaken for passing
        // the cap.
        var status = StrictReader.TryRead(path, size, file => ReadInPieces(file, pieces), out var read, out var reason);

        // Passes the reason as the message, so a failure says why the file was refused.
        Assert.True(status == ReadStatus.Read, reason);
        Assert.Equal(File.ReadAllBytes(path), read);
    }

    /// <summary>
    /// The third case reads exactly 100 of 101 bytes and never crosses the cap of 100 itself, yet
    /// the file must still be refused as too large. With the cap far away, 99 of 100 bytes leaves
    /// one unread and 101 asks for one too many; both are refused, each with its own reason.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, "")]
    [InlineData(101, 100, 101, "larger than")]
    [InlineData(101, 100, 100, "larger than")]
    [InlineData(70_000, 65_536, 70_000, "larger than")]
    [InlineData(100, 1 << 20, 99, "goes on past")]
    [InlineData(100, 1 << 20, 101, "does not hold what it should")]
    public void Reading_in_pieces_keeps_the_cap_and_takes_only_a_file_read_to_its_end(int size, int cap, int asked, string problem)
    {
        var path = PutBlob(size);
        var bytes = File.ReadAllBytes(path);

        // The reader asks for exactly `asked` bytes, then stops: short of the end, past it, or past the cap.
        var status = StrictReader.TryRead(path, cap, file =>
        {
            var into = new byte[asked];
            // ReadExactly throws when the stream ends early, so asking for 101 of 100 bytes fails
            // inside the callback, and TryRead must turn that into a status.
            file.ReadExactly(into);
            return into;
        }, out var read, out var reason);

        if (problem.Length == 0)
        {
            Assert.Equal(ReadStatus.Read, status);
            Assert.Equal(bytes, read);
        }
        else
        {
            Assert.Equal(ReadStatus.Unreadable, status);
            // The callback may have returned a full array, as in the case that stops one byte
            // short; it must not reach the caller once the file is refused.
            Assert.Null(read);
            Assert.Contains(problem, reason);
        }

        // Nothing is moved or changed either way.
        Assert.Equal(["blob.bin"], folder.Files());
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void Whatever_the_piece_reader_throws_makes_the_file_unreadable_with_its_message()
    {
        var path = PutBlob(10);

        // The callback throws before it reads anything. Its message must survive in the reason,
        // whichever type of exception carries it.
        Assert.Equal(ReadStatus.Unreadable, StrictReader.TryRead<int>(path, 100, _ => throw new InvalidDataException("another build"), out _, out var own));
        Assert.Contains("another build", own);
        Assert.Equal(ReadStatus.Unreadable, StrictReader.TryRead<int>(path, 100, _ => throw new KeyNotFoundException("no such clip"), out _, out var any));
        Assert.Contains("no such clip", any);
        Assert.Equal(["blob.bin"], folder.Files());
    }

    [Fact]
    public async Task Only_a_regular_file_is_handed_to_the_piece_reader_and_a_fifo_never_blocks()
    {
        // Counts the times the callback is given a stream, which must not happen for anything but
        // a regular file.
        var calls = 0;
        // Copies the stream to its end because a file that is not read to the end counts as
        // unreadable, which would spoil the good case at the close.
        ReadStatus Read(string name, out string reason) =>
            StrictReader.TryRead(folder.PathOf(name), 1 << 20, file => { calls++; file.CopyTo(Stream.Null); return 0; }, out _, out reason);

        Assert.Equal(ReadStatus.Missing, Read("absent.bin", out _));
        // A missing parent folder counts as a missing file too, not as an unreadable one.
        Assert.Equal(ReadStatus.Missing, Read("absent/inside.bin", out _));

        Directory.CreateDirectory(folder.PathOf("folder.bin"));
        Assert.Equal(ReadStatus.Unreadable, Read("folder.bin", out var folderReason));
        Assert.Contains("folder", folderReason);

        File.CreateSymbolicLink(folder.PathOf("zero.bin"), "/dev/zero");
        Assert.Equal(ReadStatus.Unreadable, Read("zero.bin", out var deviceReason));
        Assert.Contains("not a regular file", deviceReason);

        using (var mkfifo = Process.Start("mkfifo", folder.PathOf("pipe.bin")))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        // Handed to another thread for the same reason as the pipe read above: a blocking open
        // must fail the test, not stall it.
        var pipeRead = Task.Run(() => Read("pipe.bin", out _));
        var first = await Task.WhenAny(pipeRead, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.True(first == pipeRead, "the read of a FIFO blocked");
        Assert.Equal(ReadStatus.Unreadable, await pipeRead);

        // Checked after the missing names, the folder, the device and the pipe, so none of them
        // got as far as the callback.
        Assert.Equal(0, calls);

        // A link to a regular file is followed.
        File.CreateSymbolicLink(folder.PathOf("link.bin"), PutBlob(5, "real.bin"));
        Assert.Equal(ReadStatus.Read, Read("link.bin", out _));
        Assert.Equal(1, calls);
        // The link and the pipe that were refused keep their names: TryRead sets nothing aside,
        // unlike ReadJson.
        Assert.Equal(["link.bin", "pipe.bin", "real.bin", "zero.bin"], folder.Files());
    }
}
