/*
 * Measures allocation and checks contents while a string list is saved over and over with
 * checkpoints in between. Reusing an old list is only right if the checkpoint does not still refer
 * to it, so the tests pair two demands: no bytes allocated once the copies exist, and no change to
 * what a checkpoint holds. SyncCheckpoint followed by a fresh open shows the checkpoint's
 * contents, and Load shows the live cache.
 */
using Quindle.Engine.Storage;
using Quindle.Testing;

namespace Quindle.Engine.Tests.Storage;

/// <summary>A list that changes is copied into the list its key held before, once the checkpoint no longer holds that one.</summary>
public sealed class SaveListReuseTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Gives "item0", "item1" and so on, with n items. A negative n gives an empty list, which the
    /// checkpoint test relies on.
    /// </summary>
    private static List<string> Items(int n)
    {
        var list = new List<string>(32);
        for (var i = 0; i < n; i++)
        {
            list.Add("item" + i);
        }

        return list;
    }

    [Fact]
    public void A_list_that_grows_at_every_save_and_checkpoint_allocates_nothing_once_two_copies_exist()
    {
        var file = folder.Open();
        var owned = new List<string>(32);
        // The strings are made up front, so building them is not counted as an allocation of Save.
        var names = Items(20);
        long allocated = 0;
        for (var i = 0; i < names.Count; i++)
        {
            owned.Add(names[i]);
            // The first two rounds go unmeasured because they may create the two copies: one for
            // the cache, one for the checkpoint. From the third round on, each list must be
            // reused.
            var before = i < 2 ? 0 : AllocationCounter.Start();
            file.Save("owned", owned);
            file.Checkpoint();
            if (i >= 2)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // Load copies the list and so allocates; it stays outside the measured stretch, which
            // starts anew in each round.
            Assert.Equal(owned, file.Load("owned", new List<string>()));
        }

        Assert.Equal(0, allocated);
        Assert.True(file.SyncCheckpoint());
        Assert.Equal(names, folder.Open().Load("owned", new List<string>()));
    }

    // S saves the next, longer list; C takes a checkpoint (as the end of a frame does).
    [Theory]
    [InlineData("SCSS")]
    [InlineData("SCSSS")]
    [InlineData("SSCSCSSC")]
    [InlineData("SCSCSCSSSCS")]
    public void A_checkpoint_keeps_what_it_saw_however_often_the_list_changes_before_the_next(string steps)
    {
        var file = folder.Open();
        var saved = 0;
        // Stands for no checkpoint yet: Items(-1) is empty, and so is the default loaded from disk
        // while nothing has been stored.
        var atCheckpoint = -1;
        foreach (var step in steps)
        {
            if (step == 'S')
            {
                saved++;
                file.Save("owned", Items(saved));
            }
            else
            {
                file.Checkpoint();
                atCheckpoint = saved;
            }

            Assert.Equal(Items(saved), file.Load("owned", new List<string>()));
            // Runs after each step, not only at the end. For "SCSS" the cache holds 1, 1, 2 and 3
            // items while the disk holds 0, 1, 1 and 1; a reused list still owned by the
            // checkpoint would show as 2 or 3 on disk.
            Assert.True(file.SyncCheckpoint());
            Assert.Equal(Items(atCheckpoint), folder.Open().Load("owned", new List<string>()));
        }

        Assert.True(file.Sync());
        Assert.Equal(Items(saved), folder.Open().Load("owned", new List<string>()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(12)]
    public void A_list_read_from_the_file_or_saved_under_a_new_key_changes_without_allocating_from_its_first_change(int onDisk)
    {
        // Read from the file (the next session), or, with none on disk, saved once under a new key.
        var names = Items(28);
        if (onDisk > 0)
        {
            var earlier = folder.Open();
            earlier.Save("owned", names.GetRange(0, onDisk));
            Assert.True(earlier.Sync());
        }

        var file = folder.Open();
        // Room for 32 items keeps owned.Add, which runs inside the measured stretch, from growing
        // the list.
        var owned = new List<string>(32);
        owned.AddRange(names.GetRange(0, Math.Max(onDisk, 1)));
        if (onDisk == 0)
        {
            file.Save("owned", owned);
            file.Checkpoint();
        }

        var before = AllocationCounter.Start();
        // Goes to 16 items for 0 or 3 on disk and to 24 for 12, so the list at least doubles and
        // room for just a few more items would not be enough. The 28 names cover the longest case.
        for (var i = owned.Count; i < 2 * Math.Max(onDisk, 8); i++)
        {
            owned.Add(names[i]);
            file.Save("owned", owned);
            file.Checkpoint();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(owned, file.Load("owned", new List<string>()));
        Assert.True(file.SyncCheckpoint());
        Assert.Equal(owned, folder.Open().Load("owned", new List<string>()));
    }
}
