/*
 * Runs the game through a PlayRig, acts on it through runs, slams and interface components, steps
 * frames, and then reads what the scene shows or how loud it is. Tests that depend on saved
 * progress seed a temporary folder first, because the rig is built over that folder. The last test
 * needs no game: it drives a PanelMotion in a bare Scene to count allocations.
 */
using System.Numerics;
using Quindle.Content;
using Quindle.Engine.UI;
using Quindle.GameTests.Play;
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Ui;

namespace Quindle.GameTests.Content;

/// <summary>The scene's own presentation glue, through the real game: what the player is shown and hears around the rules.</summary>
public sealed class PresentationTests
{
    /// <summary>
    /// Writes the saved progress before the rig is constructed, so start-up already finds it. The
    /// caller owns both objects and declares the folder first, so the rig is disposed before the
    /// folder it was given.
    /// </summary>
    private static PlayRig RigWith(TempFolder dir, int best, float average, int games, params string[] owned)
    {
        dir.Seed(f =>
        {
            f.Save("highscore", best);
            f.Save("average", average);
            f.Save("gamesplayed", games);
            f.Save("pimpowned", new List<string>(owned));
        });
        return new PlayRig(dataDirectory: dir.Path);
    }

    /// <summary>
    /// Floors broken so far come out as average times games, and the item needs 16: 4 × 3 = 12
    /// leaves 4 to go, 5 × 3 = 15 leaves 1. A toGo of 0 stands for an item already placed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 16)] // nothing broken yet: the first item needs more than 15 floors
    [InlineData(4f, 3, 4)] // 12 broken
    [InlineData(5f, 3, 1)] // 15 broken: one more
    [InlineData(10f, 3, 0)] // 30 broken: the first item is placed in the next run
    public void The_wardrobe_says_how_far_away_the_next_item_is_as_the_run_controller_counts_it(float average, int games, int toGo)
    {
        using var dir = new TempFolder();
        using var rig = RigWith(dir, 0, average, games);
        var ui = rig.Host.Get<PimpUi>()!;
        ui.OnPimpShopBtnPressed();
        rig.Step();
        var hint = rig.Host.Find("/MainUi/PimpUi/NextItem")!.GetComponent<UiText>()!.text;

        if (toGo == 0)
        {
            // The run controller has placed the item on its floor: the hint names that floor.
            Assert.True(rig.Game.pimpFloor >= 0);
            // pimpFloor counts from zero and is -1 while no item is placed, so the text shows one
            // more than the field.
            Assert.Equal($"NEXT ITEM WAITS ON FLOOR {rig.Game.pimpFloor + 1}", hint);
        }
        else
        {
            Assert.Equal(-1, rig.Game.pimpFloor);
            Assert.Equal(toGo == 1 ? "NEXT ITEM: 1 FLOOR TO GO" : $"NEXT ITEM: {toGo} FLOORS TO GO", hint);
        }
    }

    [Fact]
    public void The_wardrobe_eases_in_shows_the_hero_wearing_the_choice_and_closes_after_easing_out()
    {
        using var dir = new TempFolder();
        using var rig = RigWith(dir, 30, 10f, 3, "glasses", "crown");
        var ui = rig.Host.Get<PimpUi>()!;
        var panel = ui.transform;
        ui.OnPimpShopBtnPressed();
        rig.Step(2);
        // Two frames in, the scale must be caught part-way: already visible at 0.85 or more, yet
        // short of full size.
        Assert.InRange(panel.localScale.X, 0.85f, 0.99f);
        rig.Step(20);
        Assert.Equal(1f, panel.localScale.X, 3);

        // Choose the crown: the preview wears it.
        var crown = ui.pimpToggles.Find(t => t.pimpId == "crown")!;
        crown.GetComponent<Toggle>()!.isOn = true;
        rig.Step();
        var worn = rig.Host.Find("/MainUi/PimpUi/Preview/Item")!.GetComponent<Image>()!;
        Assert.True(worn.enabled);
        Assert.Equal("crown", worn.sprite!.name);

        // The close button: still open while it eases out, closed within a quarter second.
        rig.Host.Find("/MainUi/PimpUi/CloseBtn")!.GetComponent<Button>()!.onClick.Invoke();
        rig.Step(2);
        Assert.True(ui.gameObject.activeSelf);
        Assert.True(panel.localScale.X < 1f);
        // With the two frames above, this gives the closing motion 16 frames before the panel must
        // be inactive.
        rig.Step(14);
        Assert.False(ui.gameObject.activeSelf);
    }

    [Fact]
    public void Item_pictures_are_centred_in_their_tiles_and_the_padlock_sits_clear_of_the_picture()
    {
        using var dir = new TempFolder();
        using var rig = RigWith(dir, 0, 0f, 0);
        var ui = rig.Host.Get<PimpUi>()!;
        ui.OnPimpShopBtnPressed();
        rig.Step();
        foreach (var toggle in ui.pimpToggles)
        {
            var picture = toggle.pimpImage;
            var (min, max) = ItemArt.PictureBounds(picture.sprite!);
            var rect = picture.rectTransform!;
            // Tile pixels per sprite unit, taken from the width and used for both axes. A sprite
            // 100 wide drawn at 50 gives 0.5, so a shape edge at x = 20 lands at (20 - 50) * 0.5 =
            // -15 from the picture's anchored position.
            var k = rect.sizeDelta.X / picture.sprite!.size.X;

            // The shapes' box, in the tile's pixels around the tile's centre.
            var lo = rect.anchoredPosition + (min - picture.sprite.size / 2f) * k;
            var hi = rect.anchoredPosition + (max - picture.sprite.size / 2f) * k;
            Assert.InRange((lo.X + hi.X) / 2f, -1f, 1f);
            // The longer side of the drawn shapes decides, so a wide, flat item passes on its
            // width alone.
            Assert.InRange(MathF.Max(hi.X - lo.X, hi.Y - lo.Y), 60f, 123f);

            var lockRect = toggle.disabled.rectTransform!;
            var lockTop = lockRect.anchoredPosition.Y + lockRect.sizeDelta.Y / 2f;
            // Y grows upwards here, so the padlock's top edge has to lie below the picture's
            // lowest edge.
            Assert.True(lockTop < lo.Y, $"{toggle.pimpId}: the padlock reaches {lockTop:0}, the picture starts at {lo.Y:0}");
        }
    }

    [Fact]
    public void At_start_up_the_best_score_reads_as_a_best_until_the_first_run_begins()
    {
        using var dir = new TempFolder();
        using var rig = RigWith(dir, 42, 20f, 3);
        var caption = rig.Host.Find("/MainUi/BestCaption")!.GetComponent<UiText>()!;
        var best = rig.Host.Find("/MainUi/Best")!.GetComponent<UiText>()!;
        // The start-up look is read after one frame has run, and before any run begins.
        rig.Step();

        Assert.True(caption.enabled);
        Assert.Equal(StartupBest.Scale, rig.ScoreUI.transform.localScale.X);
        Assert.False(best.enabled);

        rig.StartRun();
        Assert.False(caption.enabled);
        Assert.Equal(1f, rig.ScoreUI.transform.localScale.X);
        Assert.True(best.enabled);
    }

    [Fact]
    public void A_long_chain_mixes_the_effects_lower_and_gives_their_level_back_when_it_ends()
    {
        using var rig = new PlayRig();
        rig.StartRun();
        var audio = rig.Scene.Audio;

        // A level set by someone else (a settings screen, say) is the one that comes back.
        audio.SetCategoryVolume("Sfx", 0.5f);
        // A frame with no chain going must leave the chosen level alone; 0.5 is then the base that
        // the chain's share multiplies.
        rig.Step();
        Assert.Equal(0.5f, audio.GetCategoryVolume("Sfx"));

        rig.HoldChain(12);
        rig.Slam();
        // Starts above the 0.5 base, so if no chain count ever appears and the loop ends at once,
        // the check on the lowest level fails instead of passing unnoticed.
        var lowest = 1f;
        for (var frame = 0; frame < 120 && rig.Hero.scoreInstance != null && !rig.Hero.scoreInstance.done; frame++)
        {
            var chain = rig.Hero.scoreInstance.GetChain();
            var level = audio.GetCategoryVolume("Sfx");
            // Count and level are both read before the next step, so they belong to the same
            // frame.
            Assert.Equal(0.5f * ChainMix.Share(chain), level, 4);
            lowest = MathF.Min(lowest, level);
            rig.Step();
        }

        // The first floors are free; the level falls from the fifth on.
        Assert.Equal(1f, ChainMix.Share(ChainMix.FreeFloors));
        Assert.True(lowest <= 0.5f * ChainMix.Share(10), $"the effects stayed at {lowest}");
        // The level has two frames after the chain ends to return to exactly the 0.5 set earlier,
        // not to full volume.
        rig.Step(2);
        Assert.Equal(0.5f, audio.GetCategoryVolume("Sfx"));
    }

    [Fact]
    public void A_milestone_floor_is_a_heavy_block_and_each_hit_it_survives_thumps_the_view()
    {
        using var rig = new PlayRig();
        rig.StartRunAt(98);
        rig.Scene.MakeCurrent();
        // The first floor has to leave both the scene and the list, so that the milestone becomes
        // Floors[0] and takes the slam.
        rig.Scene.Destroy(rig.Floors[0].gameObject);
        rig.Floors.RemoveAt(0);
        var milestone = rig.Floors[0];
        Assert.True(milestone.IsFloor100);
        Assert.Same(FloorArt.HeavyOuter, milestone.left.sprite);
        Assert.Same(FloorArt.HeavyMiddle, milestone.mid.sprite);
        // An ordinary floor further down serves as the control: the heavy sprite must not be on it
        // too.
        Assert.NotSame(FloorArt.HeavyOuter, rig.Floors[3].left.sprite);

        var view = rig.Host.Find("/Camera/View")!.transform;
        // The rest position is taken before the slam; both the depth of the thump and the return
        // are measured against it.
        var rest = view.localPosition;
        rig.Slam();
        var deepest = 0f;
        for (var i = 0; i < 20; i++)
        {
            // Samples before stepping, so the state right after the slam counts too, and keeps the
            // largest shift in either direction.
            deepest = MathF.Max(deepest, MathF.Abs(view.localPosition.Y - rest.Y));
            rig.Step();
        }

        Assert.Equal(4, milestone.Hp);
        Assert.True(deepest > 0.1f, $"the view moved only {deepest:0.000}");
        rig.Step(40);
        // After 60 frames in all the view must be back exactly; any leftover offset would show
        // here.
        Assert.Equal(rest, view.localPosition);
    }

    [Fact]
    public void A_panel_eased_in_and_out_again_allocates_nothing_after_its_first_time()
    {
        var scene = new Quindle.Engine.Scene(1);
        var panel = scene.CreateObject("Panel");
        // Switched off before the component is added, so that the panel is first shown inside
        // Cycle, like the later times.
        panel.SetActive(false);
        var motion = panel.AddComponent<PanelMotion>();
        motion.sheet = panel.transform;
        var closes = 0;
        motion.close = () =>
        {
            closes++;
            panel.SetActive(false);
        };

        // Shown, eased in, closed and eased out; the last frame's scale is the sheet's own.
        Vector3 Cycle()
        {
            panel.SetActive(true);
            for (var i = 0; i < 20; i++)
            {
                scene.Step();
            }

            motion.Close();
            // The second call arrives while the panel is already closing and must not lead to a
            // second callback; the count of closes below checks that.
            motion.Close();
            for (var i = 0; i < 20; i++)
            {
                scene.Step();
            }

            return panel.transform.localScale;
        }

        // A warm-up outside the measurement: one-time costs such as JIT compilation fall here.
        Cycle();
        var before = AllocationCounter.Start();
        var scale = Cycle();
        Cycle();
        // Read before the assertions, which may allocate themselves. The counter belongs to the
        // current thread, so the cycles must run on it.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Three cycles with two Close calls apiece give three callbacks, not six.
        Assert.Equal(3, closes);
        Assert.False(panel.activeSelf);
        Assert.Equal(Vector3.One, scale);
    }
}
