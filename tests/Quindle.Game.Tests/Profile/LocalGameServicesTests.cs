/*
 * Checks LocalGameServices, which keeps posted scores in a JSON file in the data folder and
 * answers each post through a callback. Most tests build the service with Make, post through Post,
 * and read back with ReadEntries or straight from the disk. The clock is a FixedTime set to Noon,
 * so entry times and the names of files set aside are known in advance. A service may reuse its
 * list of posts between calls, so the later tests change the file behind its back, make a write
 * fail, or compare it with a new service for each post.
 */
using System.Text.Json.Nodes;
using Quindle.Profile;

namespace Quindle.GameTests.Profile;

public sealed class LocalGameServicesTests
{
    /// <summary>
    /// Five seconds past noon in UTC, which gives the suffix 20260314T120005Z expected on files set
    /// aside.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 3, 14, 12, 0, 5, TimeSpan.Zero);

    /// <summary>
    /// Hands out the clock and the error log with the service, so a test can move time on and see
    /// what was reported.
    /// </summary>
    private static (LocalGameServices Services, FixedTime Time, StringWriter Errors) Make(TempFolder dir, bool signedIn = true)
    {
        var time = new FixedTime(Noon);
        var errors = new StringWriter();
        return (new LocalGameServices(dir.Path, signedIn, time, errors), time, errors);
    }

    /// <summary>
    /// Returns the answer given to the callback. The null check requires the callback to have run
    /// before ReportScore returns, so posts here are answered at once.
    /// </summary>
    private static bool Post(LocalGameServices s, long score, string board = "best")
    {
        bool? result = null;
        s.ReportScore(score, board, ok => result = ok);
        Assert.NotNull(result);
        return result.Value;
    }

    [Fact]
    public void Each_posted_score_is_kept_with_its_utc_time_and_read_back_by_the_next_session()
    {
        using var dir = new TempFolder();
        var (s, time, errors) = Make(dir);
        Assert.True(s.IsSignedIn);
        Assert.Equal(RuntimePlatform.Desktop, s.Platform);

        Assert.True(Post(s, 12));
        time.Now = Noon.AddMinutes(3);
        // An empty board name is accepted and must come back as empty text.
        Assert.True(Post(s, 40, ""));

        // A new service has no list of its own yet, so these entries can come from the file alone.
        var again = new LocalGameServices(dir.Path, time: time).ReadEntries();
        Assert.Equal(
            [new LeaderboardEntry(12, Noon.UtcDateTime, "best"), new LeaderboardEntry(40, Noon.AddMinutes(3).UtcDateTime, "")],
            again);
        // DateTime equality compares ticks and ignores the kind, so the comparison above would
        // accept a local time.
        Assert.All(again, e => Assert.Equal(DateTimeKind.Utc, e.Utc.Kind));

        var scores = JsonNode.Parse(File.ReadAllText(s.FilePath))!["scores"]!.AsArray();
        // The round-trip format: seven fraction digits and a Z for UTC.
        Assert.Equal("2026-03-14T12:00:05.0000000Z", scores[0]!["utc"]!.GetValue<string>());
        Assert.Empty(errors.ToString());

        // The replacement is atomic: no temporary file is left beside it.
        Assert.Equal([LocalGameServices.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_post_that_cannot_be_written_reports_failure_and_leaves_nothing_behind()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Path);

        // The data folder's place is taken by a file: nothing can be created below it.
        var blocked = Path.Combine(dir.Path, "blocked");
        File.WriteAllText(blocked, "x");
        var errors = new StringWriter();
        var s = new LocalGameServices(blocked, true, new FixedTime(Noon), errors);

        // The failure comes back through the callback as false and goes to the log; an exception
        // here would fail the test instead.
        Assert.False(Post(s, 9));
        Assert.Contains(LocalGameServices.FileName, errors.ToString());
        // Neither a temporary file nor a ".corrupt-" copy may appear next to the blocking file,
        // whose content is checked below.
        Assert.Equal(["blocked"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.Equal("x", File.ReadAllText(blocked));
    }

    [Fact]
    public void A_folder_in_the_file_s_place_is_moved_aside_whole_and_the_post_written()
    {
        using var dir = new TempFolder();
        var (s, _, errors) = Make(dir);
        Directory.CreateDirectory(s.FilePath);
        File.WriteAllText(Path.Combine(s.FilePath, "inside.txt"), "kept");

        // The post succeeds because the folder is moved out of the way first, with what it holds.
        Assert.True(Post(s, 9));

        var aside = s.FilePath + ".corrupt-20260314T120005Z";
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.Equal([9L], s.ReadEntries().ConvertAll(e => e.Score));
        Assert.Contains("folder", errors.ToString());
    }

    /// <summary>
    /// The rows go from broken syntax through a wrong top level and a wrong or absent list to
    /// single entries with an absent or unusable score or time. One bad entry is enough to set the
    /// whole file aside; it is not skipped.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"scores\": 3}")]
    [InlineData("{\"other\": []}")]
    [InlineData("{\"scores\": [7]}")]
    [InlineData("{\"scores\": [{\"utc\": \"2026-01-01T00:00:00Z\"}]}")]
    [InlineData("{\"scores\": [{\"score\": \"many\", \"utc\": \"2026-01-01T00:00:00Z\"}]}")]
    [InlineData("{\"scores\": [{\"score\": 4, \"utc\": \"yesterday\"}]}")]
    public void An_unreadable_file_is_moved_aside_intact_and_a_fresh_one_started(string content)
    {
        using var dir = new TempFolder();
        var (s, _, errors) = Make(dir);
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(s.FilePath, content);

        Assert.True(Post(s, 21));

        var aside = s.FilePath + ".corrupt-20260314T120005Z";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal([21L], s.ReadEntries().ConvertAll(e => e.Score));
        // The log has to name the place the old file went to, so that it can be found again.
        Assert.Contains(aside, errors.ToString());
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var dir = new TempFolder();
        var (s, _, _) = Make(dir);
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(s.FilePath, "first");
        // Reading alone moves the bad file aside and gives an empty list; no post is needed for
        // that.
        Assert.Empty(s.ReadEntries());
        File.WriteAllText(s.FilePath, "second");
        Assert.Empty(s.ReadEntries());

        Assert.Equal("first", File.ReadAllText(s.FilePath + ".corrupt-20260314T120005Z"));
        // The clock has not moved, so both files want the same name and the second gets "-1"
        // added.
        Assert.Equal("second", File.ReadAllText(s.FilePath + ".corrupt-20260314T120005Z-1"));
        // Reading does not start a new file; that is left to the next post.
        Assert.False(File.Exists(s.FilePath));
    }

    [Fact]
    public void A_file_over_one_mebibyte_is_not_read_but_moved_aside()
    {
        using var dir = new TempFolder();
        var (s, _, _) = Make(dir);
        Directory.CreateDirectory(dir.Path);
        // Well-formed JSON, so its size is the sole reason to refuse it: the filler alone is
        // 1,048,576 characters, and the wrapping takes it over the limit.
        var big = "{\"scores\": [], \"pad\": \"" + new string('x', 1 << 20) + "\"}";
        File.WriteAllText(s.FilePath, big);

        Assert.Empty(s.ReadEntries());
        // The text is ASCII, so its character count equals the file's length in bytes, and equal
        // lengths show that nothing was cut off.
        Assert.Equal(big.Length, new FileInfo(s.FilePath + ".corrupt-20260314T120005Z").Length);
    }

    [Fact]
    public void The_file_keeps_the_best_hundred_and_the_last_hundred_posts_in_their_order()
    {
        using var dir = new TempFolder();
        var (s, time, errors) = Make(dir);
        var random = new Random(3);
        var history = new List<LeaderboardEntry>();
        for (var i = 0; i < 450; i++)
        {
            // Scores from 0 to 59 over 450 posts force many ties, which tests which of several
            // equal scores is kept. Times run from 450 minutes to one minute before Noon, so the
            // post that follows is the latest.
            history.Add(new LeaderboardEntry(random.Next(0, 60), Noon.UtcDateTime.AddMinutes(-450 + i), "best"));
        }

        // A long history as an older build left it, then one more post.
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(s.FilePath, "{\"scores\": [" + string.Join(", ", history.Select(e =>
            $"{{\"score\": {e.Score}, \"utc\": \"{e.Utc:O}\", \"leaderboard\": \"best\"}}")) + "]}");
        Assert.True(Post(s, 41));
        history.Add(new LeaderboardEntry(41, Noon.UtcDateTime, "best"));

        var kept = s.ReadEntries();

        // Works out the expected posts independently, by index. Sorting by score and then by index
        // lets the earlier of two equal scores win a place among the best.
        var best = history.Select((e, i) => (e, i)).OrderByDescending(p => p.e.Score).ThenBy(p => p.i).Take(LocalGameServices.KeptBest).Select(p => p.i);
        // With the added post the history has 451 entries, so the last hundred are indexes 351 to
        // 450.
        var last = Enumerable.Range(history.Count - LocalGameServices.KeptLast, LocalGameServices.KeptLast);
        // Union drops a post that is in both groups, and ordering the indexes restores the posting
        // order.
        var expected = best.Union(last).Order().Select(i => history[i]).ToList();
        Assert.Equal(expected, kept);
        // The lower bound is reached when the two groups coincide, the upper one when they share
        // no post.
        Assert.InRange(kept.Count, LocalGameServices.KeptLast, LocalGameServices.KeptBest + LocalGameServices.KeptLast);
        Assert.True(new FileInfo(s.FilePath).Length < 64 * 1024);
        Assert.Empty(errors.ToString());
    }

    [Fact]
    public void An_offline_player_posts_nothing_through_the_game()
    {
        using var dir = new TempFolder();
        var (s, _, _) = Make(dir, signedIn: false);
        using var f = new GameFixture(11, dir.Path, r =>
        {
            r.Set<IGameServices>(s);
            r.Set<IRewardedVideo>(new CardRewardedVideo(available: false));
        });
        RunDriver.BreakThenDie(f, 1);
        // The run itself is still counted, which shows that being signed out holds back the post
        // and not the statistics.
        Assert.Equal(1, GameManager.Instance!.GamesPlayed);
        Assert.False(File.Exists(s.FilePath));
    }

    [Fact]
    public void The_default_services_write_the_game_s_posts_beside_the_save_file()
    {
        using var f = new GameFixture(11, services: r => r.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        RunDriver.BreakThenDie(f, 2);
        var s = Assert.IsType<LocalGameServices>(f.Scene.Services.Get<IGameServices>());
        Assert.Equal(Path.GetFullPath(f.DataDirectory), Path.GetFullPath(s.DataDirectory));
        var entry = Assert.Single(s.ReadEntries());
        Assert.Equal(2, entry.Score);
        // The default service uses the real clock, so the time can be checked against a range
        // only, with some room on both sides.
        Assert.InRange(entry.Utc, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
    }

    /// <summary>The file's text as the JSON library's own indented writer makes it from a tree of the posts.</summary>
    private static string TreeText(IEnumerable<LeaderboardEntry> entries)
    {
        // Builds the expected text without LocalGameServices, so a mistake in the service's own
        // writing cannot hide in the expectation.
        var scores = new JsonArray();
        foreach (var e in entries)
        {
            // The cast selects the Add overload that takes a node; without it the generic one
            // would be chosen.
            scores.Add((JsonNode)new JsonObject
            {
                ["score"] = e.Score,
                ["utc"] = e.Utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                ["leaderboard"] = e.Leaderboard,
            });
        }

        // No encoder is set, so the library's default escaping applies, which also escapes
        // non-ASCII letters and HTML characters such as < and &.
        return new JsonObject { ["scores"] = scores }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// The rows cover a single post, the largest long with an empty board name, and names holding
    /// accents, a symbol, HTML characters, quotes, a tab, an emoji and a backslash, where escaping
    /// could differ.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 12 }, new[] { "best" })]
    [InlineData(new long[] { 0, 40, long.MaxValue }, new[] { "", "best", "best" })]
    [InlineData(new long[] { 5, 6, 7, 8 }, new[] { "zoë ☃", "<a href=\"x\">&'", "tab\there", "🎉\\" })]
    public void Each_post_writes_the_text_the_json_library_writes_for_the_same_posts(long[] scores, string[] boards)
    {
        using var dir = new TempFolder();
        var (s, time, errors) = Make(dir);
        var posted = new List<LeaderboardEntry>();
        for (var i = 0; i < scores.Length; i++)
        {
            // A tick is 100 ns, so the second post is 0.1234567 s after Noon and the third
            // 0.4938268 s. The first has a fraction of zeros, which must still be written as seven
            // digits.
            time.Now = Noon.AddTicks(1234567L * i * i);
            Assert.True(Post(s, scores[i], boards[i]));
            posted.Add(new LeaderboardEntry(scores[i], time.Now.UtcDateTime, boards[i]));

            // Compared after each post, so both the first write and the later ones that extend the
            // list are covered.
            Assert.Equal(TreeText(posted), File.ReadAllText(s.FilePath));
        }

        Assert.Equal(posted, new LocalGameServices(dir.Path, time: time).ReadEntries());
        Assert.Empty(errors.ToString());
    }

    [Theory]
    [InlineData("{\"scores\": [{\"score\": 90, \"utc\": \"2025-01-01T00:00:00Z\", \"leaderboard\": \"best\"}]}", true)]
    [InlineData("not json at all", false)]
    public void A_file_someone_else_changed_between_two_posts_is_read_again(string content, bool readable)
    {
        using var dir = new TempFolder();
        var (s, time, errors) = Make(dir);
        Assert.True(Post(s, 12));
        File.WriteAllText(s.FilePath, content);
        // Sets a time far from that of the service's own write, so the change shows even if the
        // two writes fall within the resolution of the file system's clock.
        File.SetLastWriteTimeUtc(s.FilePath, new DateTime(2025, 6, 1, 0, 0, 0, DateTimeKind.Utc));
        time.Now = Noon.AddMinutes(1);

        Assert.True(Post(s, 13));

        // The 12 is gone in both cases, because the file now counts and not what the service
        // remembers. Readable content keeps its 90 and gains the 13; unreadable content leaves the
        // 13 alone.
        var expected = readable
            ? [new LeaderboardEntry(90, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc), "best"), new LeaderboardEntry(13, time.Now.UtcDateTime, "best")]
            : new List<LeaderboardEntry> { new(13, time.Now.UtcDateTime, "best") };
        Assert.Equal(expected, s.ReadEntries());
        // The clock stands one minute later by now, hence 120105 in the name. The file set aside
        // exists exactly when the content was unreadable.
        Assert.Equal(readable, !File.Exists(s.FilePath + ".corrupt-20260314T120105Z"));
        Assert.Equal(readable, errors.ToString().Length == 0);
    }

    [Fact]
    public void Posting_again_and_again_allocates_nothing_on_linux()
    {
        using var dir = new TempFolder();
        var (s, time, _) = Make(dir);
        var reported = 0;
        // Created once outside the loop, because a new delegate for each post would be counted as
        // an allocation.
        Action<bool> done = ok => reported += ok ? 1 : 0;
        s.ReportScore(1, "best", done);
        // Two posts go first, so that one-time work such as buffers and compiled code is out of
        // the way before counting begins.
        s.ReportScore(2, "best", done);

        var before = AllocationCounter.Start();
        for (var i = 3; i < 40; i++)
        {
            s.ReportScore(i, "best", done);
        }

        // Taken before the asserts, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two warm-up posts and 37 in the loop make 39, few enough that nothing is trimmed from
        // the list.
        Assert.Equal(39, reported);
        Assert.Equal(39, s.ReadEntries().Count);
        // Elsewhere the posts are still checked, but the allocation count is not.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void A_post_that_failed_to_write_leaves_the_next_post_reading_the_file_again()
    {
        using var dir = new TempFolder();
        var (s, time, errors) = Make(dir);
        Assert.True(Post(s, 12));
        var text = File.ReadAllText(s.FilePath);
        // The text and the write time are saved together, because both are put back later to make
        // the file look untouched.
        var writtenAt = File.GetLastWriteTimeUtc(s.FilePath);

        // A folder in the file's place that still shows the last write's time: the post takes the
        // file for its own last one and fails only at the rename.
        File.Delete(s.FilePath);
        Directory.CreateDirectory(Path.Combine(s.FilePath, "inside"));
        // Set after the inner folder is made, because creating an entry changes the write time of
        // the folder that holds it.
        Directory.SetLastWriteTimeUtc(s.FilePath, writtenAt);
        time.Now = Noon.AddMinutes(1);
        Assert.False(Post(s, 13));
        Assert.Contains(LocalGameServices.FileName, errors.ToString());

        // The file as it was, at the same time: the failed post must not be in the next one.
        Directory.Delete(s.FilePath, recursive: true);
        File.WriteAllText(s.FilePath, text);
        // With the old time back, the file again looks like the service's own last write. A list
        // still holding the failed 13 would then pass as current, and the result would be 12, 13,
        // 14.
        File.SetLastWriteTimeUtc(s.FilePath, writtenAt);
        time.Now = Noon.AddMinutes(2);
        Assert.True(Post(s, 14));

        // Read by a new service, so the file is judged and not the list held by the first one.
        Assert.Equal([12L, 14L], new LocalGameServices(dir.Path, time: time).ReadEntries().ConvertAll(e => e.Score));
    }

    [Fact]
    public void Posts_through_one_service_write_what_a_new_service_for_each_post_writes()
    {
        // The second folder's posts each read the file afresh: the first's kept list must agree
        // with it through the file's first trims (it holds 200 posts at most) and after them.
        using var kept = new TempFolder();
        using var fresh = new TempFolder();
        var (s, time, errors) = Make(kept);
        var random = new Random(5);
        // 320 posts go well past the 200 the file can hold, so many of them are written after
        // trimming has begun. Scores from 0 to 79 repeat often, which brings ties into the choice
        // of the best.
        for (var i = 0; i < 320; i++)
        {
            time.Now = Noon.AddSeconds(i);
            var score = random.Next(0, 80);
            Assert.True(Post(s, score));
            // Gets the same score and the same clock as the post above, so the two files can
            // differ only in how the list was obtained.
            Assert.True(Post(new LocalGameServices(fresh.Path, time: time, errors: errors), score));

            // Comparing the whole text after each post makes the test stop at the first one where
            // the two ways part.
            Assert.Equal(File.ReadAllText(Path.Combine(fresh.Path, LocalGameServices.FileName)), File.ReadAllText(s.FilePath));
        }

        Assert.InRange(s.ReadEntries().Count, LocalGameServices.KeptLast, LocalGameServices.KeptBest + LocalGameServices.KeptLast);
        Assert.Empty(errors.ToString());
    }
}
