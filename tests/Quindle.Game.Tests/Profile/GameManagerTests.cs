/*
 * Checks how GameManager holds statistics, items and the look in memory, and at which moments they
 * reach the save file. Most tests seed a TempFolder, start a GameFixture on it, run two frames and
 * fetch the manager through Profile; they then drive it with ReportScore, Pause or Quit and read
 * the disk back through dir.Stored(). Seeding has to come before the fixture, because the stored
 * values are taken up at the start. Defaults passed to Load mostly differ from the expected value,
 * so a key that was not written fails the check instead of passing by chance.
 */
using System.Text.Json.Nodes;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Profile;

public sealed class GameManagerTests
{
    /// <summary>
    /// Turns an index into the stored id. The tests use the same index with pimp.Items.GetAt, so
    /// they rely on both collections having the same order.
    /// </summary>
    private static string Id(int i) => ItemArt.All[i].name;

    /// <summary>
    /// Makes the fixture's scene current before reading the static Instance, so the manager
    /// returned belongs to this fixture. Call it after frames have run, since the result is taken
    /// as not null.
    /// </summary>
    private static GameManager Profile(GameFixture f)
    {
        f.Scene.MakeCurrent();
        return GameManager.Instance!;
    }

    [Fact]
    public void A_first_start_without_a_file_has_the_defaults_and_writes_nothing()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var p = Profile(f);
        Assert.Equal(0, p.HighScore);
        Assert.Equal(0f, p.Average);
        Assert.Equal(0, p.GamesPlayed);
        Assert.True(p.LightMode);
        Assert.Equal(ItemArt.All.Count, p.pimp.Items.Count);
        foreach (var item in p.pimp.Items.Values)
        {
            Assert.False(item.unlocked);
        }

        Assert.Null(p.pimp.OnHero);
        // Starting up alone must not create a save file; the other tests show that a run's end, a
        // pause or a quit does.
        Assert.False(File.Exists(Path.Combine(f.DataDirectory, TempFolder.SaveName)));
    }

    /// <summary>
    /// The average is the running mean over finished runs, zeros included: 10, 20, 0 gives 10, then
    /// 30 / 2 = 15, then 30 / 3 = 10, while the best stays at 20. In the last row 1, 2, 2 gives 5 /
    /// 3, compared as the exact float 1.6666666.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 0 }, new[] { 10f, 15f, 10f }, new[] { 10, 20, 20 })]
    [InlineData(new[] { 0 }, new[] { 0f }, new[] { 0 })]
    [InlineData(new[] { 12, 12 }, new[] { 12f, 12f }, new[] { 12, 12 })]
    [InlineData(new[] { 12, 12, 9 }, new[] { 12f, 12f, 11f }, new[] { 12, 12, 12 })]
    [InlineData(new[] { 1, 2, 2 }, new[] { 1f, 1.5f, 1.6666666f }, new[] { 1, 2, 2 })]
    public void Each_finished_run_moves_the_average_counts_the_run_and_keeps_the_best(int[] scores, float[] averages, int[] bests)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var p = Profile(f);
        for (var i = 0; i < scores.Length; i++)
        {
            p.ReportScore(scores[i]);
            Assert.Equal(averages[i], p.Average);
            Assert.Equal(i + 1, p.GamesPlayed);
            Assert.Equal(bests[i], p.HighScore);

            // The cache holds the new statistics at once.
            Assert.Equal(bests[i], p.Load("highscore", -1));
            Assert.Equal(i + 1, p.Load("gamesplayed", -1));
            Assert.Equal(averages[i], p.Load("average", -1f));
            Assert.True(p.Load("lightmode", false));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Statistics_reach_storage_at_every_run_s_end_and_items_at_pause_or_quit(bool quit)
    {
        using var dir = new TempFolder();
        dir.Seed(s =>
        {
            // The three values belong together: an average of 2.5 over 2 runs stands for a total
            // of 5, from which the next average is worked out.
            s.Save("highscore", 5);
            s.Save("average", 2.5f);
            s.Save("gamesplayed", 2);
        });
        using var f = new GameFixture(3, dir.Path);
        f.Host.RunFrames(2);
        var p = Profile(f);
        Assert.Equal(5, p.HighScore);
        Assert.Equal(2.5f, p.Average);
        Assert.Equal(2, p.GamesPlayed);

        // A desktop can be killed without any pause notice: the run's end is written at once.
        p.ReportScore(8);
        var atRunEnd = dir.Stored();
        Assert.Equal(8, atRunEnd.Load("highscore", -1));
        Assert.Equal(3, atRunEnd.Load("gamesplayed", -1));
        // The total of 5 plus the new 8 is 13, now shared by 3 runs.
        Assert.Equal(13f / 3f, atRunEnd.Load("average", -1f));

        // An item taken between run ends reaches the disk at the next pause or quit.
        p.pimp.Items[Id(1)].unlocked = true;
        f.Host.RunFrames(5);
        // This is the notice of coming back, not of going away, so it must not write the item just
        // unlocked.
        f.Host.Pause(false);
        // The default list holds "x", so an empty result means the run's end did store an empty
        // list, not that the key is absent.
        Assert.Empty(dir.Stored().Load("pimpowned", new List<string> { "x" }));

        // Leaving through quit and through pause must produce the same file, so the checks below
        // are shared.
        if (quit)
        {
            f.Host.Quit();
        }
        else
        {
            f.Host.Pause(true);
        }

        var stored = dir.Stored();
        Assert.Equal(8, stored.Load("highscore", -1));
        Assert.Equal(3, stored.Load("gamesplayed", -1));
        Assert.Equal(13f / 3f, stored.Load("average", -1f));
        Assert.True(stored.Load("lightmode", false));
        Assert.Equal([Id(1)], stored.Load("pimpowned", new List<string>()));

        // Each key is an object naming its type and holding its value.
        var json = JsonNode.Parse(File.ReadAllText(dir.SavePath))!.AsObject();
        Assert.Equal(8, json["highscore"]!["value"]!.GetValue<int>());
        // Two members, the type and the value, and nothing else beside them.
        Assert.Equal(2, json["highscore"]!.AsObject().Count);
        Assert.NotNull(json["highscore"]!["__type"]);
    }

    [Fact]
    public void Counts_at_the_32_bit_limit_saturate_instead_of_wrapping()
    {
        using var dir = new TempFolder();
        dir.Seed(s =>
        {
            // One more run on top of int.MaxValue would wrap to a negative count in plain int
            // arithmetic, and a negative count is among the values that get a save file set aside.
            // Starting at the limit makes the first report hit that edge.
            s.Save("highscore", int.MaxValue);
            s.Save("gamesplayed", int.MaxValue);
            s.Save("average", GameManager.MaxAverage);
        });
        using var f = new GameFixture(3, dir.Path);
        f.Host.RunFrames(2);
        var p = Profile(f);

        p.ReportScore(int.MaxValue);
        // A small score after the huge one shows that the best and the count hold at the limit and
        // do not drop on a later run.
        p.ReportScore(7);

        Assert.Equal(int.MaxValue, p.GamesPlayed);
        Assert.Equal(int.MaxValue, p.HighScore);
        Assert.InRange(p.Average, 0f, GameManager.MaxAverage);
        var stored = dir.Stored();
        Assert.Equal(int.MaxValue, stored.Load("gamesplayed", 0));
        // NaN as the default makes an absent average fail too, since it is not finite.
        Assert.True(float.IsFinite(stored.Load("average", float.NaN)));
    }

    [Fact]
    public void Stored_items_come_back_once_each_and_unknown_ids_drop_out_at_the_next_sync()
    {
        using var dir = new TempFolder();
        dir.Seed(s =>
        {
            // The list is out of order, holds Id(2) twice and names an item that does not exist,
            // so one load covers order, duplicates and unknown ids.
            s.Save("pimpowned", new List<string> { Id(5), Id(2), Id(2), "ghost" });
            s.Save("pimponhero", "ghost");
        });
        using var f = new GameFixture(3, dir.Path);
        f.Host.RunFrames(2);
        var p = Profile(f);
        var items = p.pimp.Items;
        for (var i = 0; i < items.Count; i++)
        {
            Assert.Equal(i is 2 or 5, items.GetAt(i).Value.unlocked);
        }

        Assert.Null(p.pimp.OnHero);
        Assert.Null(p.pimp.TryGetValue("ghost"));

        f.Host.Pause(true);
        var stored = dir.Stored();
        // The list is rebuilt from the unlocked items in collection order: the stored 5, 2, 2,
        // ghost becomes 2, 5.
        Assert.Equal([Id(2), Id(5)], stored.Load("pimpowned", new List<string>()));

        // With no item worn the stored worn id is left as it was.
        Assert.Equal("ghost", stored.Load("pimponhero", ""));
    }

    /// <summary>
    /// The second row wears an item absent from the owned list, and it is still expected on the
    /// hero: wearing is restored without regard to ownership. In the third row -1 picks an id that
    /// no item has, and nothing is worn.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(3, false)]
    [InlineData(-1, false)]
    public void A_stored_worn_item_is_worn_again_and_an_unknown_one_changes_nothing(int worn, bool owned)
    {
        using var dir = new TempFolder();
        var id = worn >= 0 ? Id(worn) : "no-such-item";
        dir.Seed(s =>
        {
            s.Save("pimponhero", id);
            s.Save("pimpowned", owned ? new List<string> { id } : new List<string>());
        });
        using var f = new GameFixture(3, dir.Path);
        f.Host.RunFrames(2);
        var p = Profile(f);
        Assert.Same(worn >= 0 ? p.pimp.Items.GetAt(worn).Value : null, p.pimp.OnHero);

        // Whatever is worn when the game is sent away is what the file keeps.
        p.pimp.OnHero = p.pimp.Items.GetAt(7).Value;
        f.Host.Pause(true);
        Assert.Equal(Id(7), dir.Stored().Load("pimponhero", ""));
    }

    [Fact]
    public void The_look_is_kept_as_soon_as_it_is_switched_and_at_the_end_of_a_run()
    {
        // The day/night switch sits at the bottom left of the main screen.
        var lookSwitch = new System.Numerics.Vector2(170f, 1920f - 150f);
        using var dir = new TempFolder();
        // Three sessions run one after another on the same folder. Each fixture is disposed before
        // the next one opens, so the look can pass between them by the file alone.
        using (var f = new GameFixture(3, dir.Path))
        {
            f.Host.RunFrames(2);
            Assert.True(f.Host.Get<MainUi>()!.IsLight());
            f.Host.TapAt(lookSwitch);
            // The tap takes effect while frames run, so the look is read after them.
            f.Host.RunFrames(2);
            Assert.False(f.Host.Get<MainUi>()!.IsLight());
            Assert.False(Profile(f).LightMode);
            f.Host.Quit();
        }

        // The default is the opposite of the expected look; an absent key would give true and
        // fail.
        Assert.False(dir.Stored().Load("lightmode", true));

        using (var f = new GameFixture(3, dir.Path))
        {
            f.Host.RunFrames(2);
            Assert.False(Profile(f).LightMode);
            Assert.False(f.Host.Get<MainUi>()!.IsLight());

            // Back to day and a finished run: the run's end writes the look with the rest.
            f.Host.TapAt(lookSwitch);
            f.Host.RunFrames(2);
            Assert.True(Profile(f).LightMode);
            Profile(f).ReportScore(4);
            f.Host.Quit();
        }

        Assert.True(dir.Stored().Load("lightmode", false));

        using (var f = new GameFixture(3, dir.Path))
        {
            f.Host.RunFrames(2);
            Assert.True(Profile(f).LightMode);
            Assert.True(f.Host.Get<MainUi>()!.IsLight());
        }
    }

    /// <summary>
    /// The third row is well-formed JSON with the wrong kinds of value: a float for the best and
    /// text for the run count. It is treated like broken syntax, so the whole file is set aside,
    /// not just the two keys.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"highscore\": {\"__type\": \"float\", \"value\": 9.5}, \"gamesplayed\": {\"__type\": \"int\", \"value\": \"four\"}}")]
    public void A_damaged_save_file_gives_a_default_profile_and_is_kept_aside(string content)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Path);
        File.WriteAllText(dir.SavePath, content);
        using var f = new GameFixture(3, dir.Path);
        f.Host.RunFrames(2);
        var p = Profile(f);
        Assert.Equal(0, p.HighScore);
        Assert.Equal(0, p.GamesPlayed);
        Assert.True(p.LightMode);

        // The first run after the damage has to produce a readable save while the old text
        // survives under its own name.
        p.ReportScore(6);
        f.Host.Pause(true);
        Assert.Equal(6, dir.Stored().Load("highscore", -1));
        var kept = Directory.GetFiles(dir.Path, TempFolder.SaveName + ".corrupt-*");
        Assert.Equal(content, File.ReadAllText(Assert.Single(kept)));
    }

    /// <summary>
    /// One row for each singleton. The test adds a second component of that kind to a new object
    /// and expects the newcomer to go, along with its object.
    /// </summary>
    [Theory]
    [InlineData(nameof(GameManager))]
    [InlineData(nameof(GameServiceManager))]
    [InlineData(nameof(AdManager))]
    public void A_second_singleton_destroys_its_own_object_and_the_first_stays(string kind)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        f.Scene.MakeCurrent();
        var profile = GameManager.Instance;
        var services = GameServiceManager.Instance;
        var ads = AdManager.Instance;
        // The open save file is static, so a second GameManager could replace it for the first
        // one; the reference is kept to show that it did not.
        var file = GameManager.file;

        var second = f.Scene.CreateObject("Second" + kind);
        Component added = kind switch
        {
            nameof(GameManager) => second.AddComponent<GameManager>(),
            nameof(GameServiceManager) => second.AddComponent<GameServiceManager>(),
            _ => second.AddComponent<AdManager>(),
        };
        // Frames are run so that the new component can start and its destruction can take effect.
        f.Host.RunFrames(3);

        // The variable still holds a reference, so it is the type's own == that reports a
        // destroyed object as null. Assert.Null would look at the reference and fail.
        Assert.True(second == null);
        Assert.True(added == null);
        Assert.Same(profile, GameManager.Instance);
        Assert.Same(services, GameServiceManager.Instance);
        Assert.Same(ads, AdManager.Instance);
        Assert.Same(file, GameManager.file);
        // The survivors must stay marked persistent after the duplicate is gone.
        Assert.True(profile!.gameObject.Persistent);
        Assert.True(services!.gameObject.Persistent);
        Assert.True(ads!.gameObject.Persistent);
    }
}
