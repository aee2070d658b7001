/*
 * Checks the wardrobe panel, the items it offers and the way a run places them on floors. Most
 * tests start a whole game in a GameFixture, reach into its live objects and drive it by taps,
 * direct handler calls or RunDriver. Ownership is set on the shared collection or in a seeded
 * save, and the tests then read back toggles, colours and floors. A few frames must run before the
 * panel is opened, because it starts active and hides itself during the first ones.
 */
using System.Numerics;
using Quindle.Content;
using Quindle.Engine;
using Quindle.Engine.UI;
using Quindle.GameTests.Profile;
using Quindle.Play;
using Quindle.Profile;
using Quindle.Ui;

namespace Quindle.GameTests.Ui;

public sealed class CosmeticsTests
{
    /// <summary>
    /// Canvas position at which a tap opens the panel from the main screen.
    /// </summary>
    private static readonly Vector2 ShopButton = new(910f, 1770f);
    /// <summary>
    /// A colour the panel is expected not to use, so a part still showing it was not repainted.
    /// </summary>
    private static readonly Color Marker = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// The floor is 27 + 10 * i, so item 3 lies on 57. The floors to break first are written out
    /// because their steps widen, from 118 between items 0 and 1 to 636 between items 8 and 9.
    /// </summary>
    [Theory]
    [InlineData(0, 15, 27)]
    [InlineData(1, 133, 37)]
    [InlineData(2, 253, 47)]
    [InlineData(3, 385, 57)]
    [InlineData(4, 536, 67)]
    [InlineData(5, 718, 77)]
    [InlineData(6, 949, 87)]
    [InlineData(7, 1258, 97)]
    [InlineData(8, 1693, 107)]
    [InlineData(9, 2329, 117)]
    public void Each_item_becomes_available_after_its_number_of_floors_and_lies_on_its_own_floor(int i, int floorsBefore, int floor)
    {
        Assert.Equal(floorsBefore, PimpUi.FloorsBeforeSpawn(i));

        using var f = new GameFixture();
        var items = f.Host.Get<PimpUi>()!.pimpCollection;
        var item = items.Items.GetAt(i);
        Assert.Equal(ItemArt.All[i].name, item.Key);
        Assert.Same(ItemArt.All[i], item.Value.sprite);
        Assert.Equal(floorsBefore, item.Value.floorsBeforeSpawn);
        Assert.Equal(floor, item.Value.spawnOnFloor);
        Assert.False(item.Value.unlocked);
    }

    [Fact]
    public void The_collection_is_filled_while_the_scene_is_created_and_shared_by_everyone()
    {
        using var f = new GameFixture();

        // Before the first frame: no Start has run yet, the panel's creation step has.
        Assert.Equal(0, f.Host.Frames);
        var ui = f.Host.Get<PimpUi>()!;
        Assert.Equal(ItemArt.All.Count, ui.pimpCollection.Items.Count);
        Assert.Equal(ItemArt.All.Count, ui.pimpToggles.Count);
        // The panel is still active here; two frames later it must have hidden itself.
        Assert.True(ui.gameObject.activeSelf);

        f.Host.RunFrames(2);
        Assert.False(ui.gameObject.activeSelf);
        var shared = ui.pimpCollection;
        // Identity matters, not equal content: an item unlocked or worn through one holder has to
        // show up in all the others.
        Assert.Same(shared, GameManager.Instance!.pimp);
        Assert.Same(shared, f.Host.Get<Game>()!.pimpInfo);
        Assert.Same(shared, f.Host.Get<Hero>()!.pimpInfo);
        Assert.All(ui.pimpToggles, t => Assert.Same(shared, t.PimpCollection));
    }

    [Fact]
    public void Opening_the_panel_lets_only_owned_items_be_chosen_and_shows_the_worn_one_on()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var ui = f.Host.Get<PimpUi>()!;
        var items = ui.pimpCollection;
        // Items 0 and 2 are owned and 2 is worn, so the loop below meets all three cases: worn,
        // owned but not worn, and locked.
        items.Items.GetAt(0).Value.unlocked = true;
        items.Items.GetAt(2).Value.unlocked = true;
        items.OnHero = items.Items.GetAt(2).Value;

        f.Host.TapAt(ShopButton);
        f.Host.Step();
        Assert.True(ui.gameObject.activeSelf);

        var game = f.Host.Get<Game>()!;
        for (var i = 0; i < ui.pimpToggles.Count; i++)
        {
            var t = ui.pimpToggles[i];
            Assert.Equal(i is 0 or 2, t.toggle.interactable);
            Assert.Equal(i == 2, t.toggle.isOn);
            // Expected colours come from the game's current top floor, so the test holds whichever
            // palette that floor has.
            Assert.Equal(game.GetTopFloorGradient().Evaluate(0.5f), t.hero.color);
            Assert.Equal(game.GetTopFloorGradientTint().Evaluate(0f), t.pimpImage.color);
            Assert.Equal(game.GetTopFloorGradientTint().Evaluate(0f), t.disabled.color);

            // The lock shows on what cannot be chosen, the mark on what is worn.
            Assert.Equal(i is not (0 or 2), t.disabled.enabled);
            Assert.Equal(i == 2, t.hero.enabled);
        }

        Assert.Equal(game.GetTopFloorGradient().Evaluate(1f), ui.GetComponent<Image>()!.color);
        Assert.Equal(game.GetTopFloorGradientTint().Evaluate(0f), ui.closeBtnImage.color);
        // Setting the toggles while the panel opens must not count as a choice by the player.
        Assert.Same(items.Items.GetAt(2).Value, items.OnHero);
    }

    [Fact]
    public void Choosing_wears_the_item_that_is_on_locked_items_and_switching_off_change_nothing()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var ui = f.Host.Get<PimpUi>()!;
        var items = ui.pimpCollection;
        items.Items.GetAt(0).Value.unlocked = true;
        items.Items.GetAt(2).Value.unlocked = true;
        items.OnHero = items.Items.GetAt(2).Value;
        ui.OnPimpShopBtnPressed();
        f.Host.Step();

        ui.pimpToggles[0].toggle.Press();
        Assert.Same(items.Items.GetAt(0).Value, items.OnHero);
        // Only one item can be worn, so choosing item 0 also switches off the toggle of item 2.
        Assert.False(ui.pimpToggles[2].toggle.isOn);

        // Item 5 is locked: its toggle ignores the press and the worn item stays.
        ui.pimpToggles[5].toggle.Press();
        Assert.False(ui.pimpToggles[5].toggle.isOn);
        Assert.Same(items.Items.GetAt(0).Value, items.OnHero);

        // The worn item's toggle pressed again goes off; no toggle is on, the item stays worn.
        ui.pimpToggles[0].toggle.Press();
        Assert.False(ui.pimpToggles[0].toggle.isOn);
        Assert.Same(items.Items.GetAt(0).Value, items.OnHero);
        // Calls the handler with no toggle on; finding none, it must leave the worn item alone
        // rather than clear it.
        ui.OnTogglePressed(true);
        Assert.Same(items.Items.GetAt(0).Value, items.OnHero);

        // Closed and opened again: repainted, and the worn item's toggle on once more.
        ui.OnCloseBtnPressed();
        Assert.False(ui.gameObject.activeSelf);
        // Painted in the marker colour first, since otherwise a panel that kept its old colours
        // would pass as repainted.
        ui.closeBtnImage.color = Marker;
        ui.pimpToggles[0].hero.color = Marker;
        ui.OnPimpShopBtnPressed();
        Assert.NotEqual(Marker, ui.closeBtnImage.color);
        Assert.NotEqual(Marker, ui.pimpToggles[0].hero.color);
        Assert.True(ui.pimpToggles[0].toggle.isOn);
    }

    [Theory]
    [InlineData(540f, 100f)]
    [InlineData(30f, 960f)]
    [InlineData(540f, 1700f)]
    [InlineData(540f, 920f)]
    public void While_the_panel_is_open_a_tap_beside_or_on_it_starts_no_run(float x, float y)
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var ui = f.Host.Get<PimpUi>()!;
        f.Host.TapAt(ShopButton);
        f.Host.Step();
        Assert.True(ui.gameObject.activeSelf);

        f.Host.TapAt(new Vector2(x, y));
        f.Host.RunFrames(3);
        // The hero counts as dead until a run starts, so this shows that the tap did not get
        // through.
        Assert.True(f.Host.Get<Hero>()!.dead);
        Assert.True(f.Host.Get<MainUi>()!.toggle.gameObject.activeSelf);

        // Closed, the same tap starts the run.
        ui.OnCloseBtnPressed();
        // The first of the points above; that it now starts a run shows the open panel was what
        // held the tap back.
        f.Host.TapAt(new Vector2(540f, 100f));
        f.Host.RunFrames(3);
        Assert.False(f.Host.Get<Hero>()!.dead);
    }

    [Fact]
    public void A_run_started_by_a_key_with_the_panel_open_closes_the_panel()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(3);
        var ui = f.Host.Get<PimpUi>()!;
        ui.OnPimpShopBtnPressed();
        // A tap without a position cannot be caught by the panel as a tap on the screen would be,
        // so the run starts and the panel has to close by itself.
        f.Host.Tap();
        f.Host.Step();
        Assert.False(f.Host.Get<Hero>()!.dead);
        Assert.False(ui.gameObject.activeSelf);
    }

    [Fact]
    public void After_a_run_into_the_second_world_the_panel_opens_in_that_world_s_colours()
    {
        // With no video available, the death at the end can lead back to the main screen without a
        // continue offer.
        using var f = new GameFixture(13, services: r => r.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        var hero = RunDriver.StartRun(f);
        var game = f.Host.Get<Game>()!;
        // Each pass arranges three floors and slams through them, until the top floor's number is
        // past the length of the first world.
        while (game.floorList[0].number < game.worldLength + 1)
        {
            RunDriver.Arrange(f, 3);
            RunDriver.Slam(f);
        }

        // The top floor is held closed, so this slam kills the hero instead of breaking through.
        RunDriver.Hold(f, game.floorList[0], open: false);
        RunDriver.Slam(f);
        Assert.True(hero.dead);
        Assert.True(f.Host.RunUntil(() => hero.waitAfterDead, 120));

        f.Host.TapAt(ShopButton);
        f.Host.Step();
        var ui = f.Host.Get<PimpUi>()!;
        Assert.True(ui.gameObject.activeSelf);
        var number = game.floorList[0].number;
        Assert.Equal(game.GetFloorGradient(number).Evaluate(1f), ui.GetComponent<Image>()!.color);
        // Floor 0 belongs to the first world; without this check, equal palettes in both worlds
        // would let the test pass.
        Assert.NotEqual(game.GetFloorGradient(0).Evaluate(1f), ui.GetComponent<Image>()!.color);
        Assert.Equal(game.GetFloorGradientTint(number).Evaluate(0f), ui.closeBtnImage.color);
        Assert.Equal(game.GetFloorGradient(number).Evaluate(0.5f), ui.pimpToggles[0].hero.color);
    }

    [Fact]
    public void A_toggle_whose_item_is_not_in_the_collection_cannot_be_chosen()
    {
        using var f = new GameFixture();
        f.Host.RunFrames(2);
        var ui = f.Host.Get<PimpUi>()!;
        var toggle = ui.pimpToggles[4];
        // Both the collection's entry and the toggle's own reference go, so opening the panel
        // finds the item by neither way.
        ui.pimpCollection.Items.Remove(toggle.pimpId);
        toggle.pimp = null;
        ui.OnPimpShopBtnPressed();
        Assert.False(toggle.toggle.interactable);
    }

    [Fact]
    public void The_same_key_added_twice_keeps_the_first_item_and_lookups_of_missing_keys_give_none()
    {
        // GetRandom draws from the current scene's shared generator.
        new Scene(4).MakeCurrent();
        var items = new PimpDictionary();
        Assert.Null(items.GetRandom());
        Assert.Null(items.TryGetValue("none"));

        var first = new PimpData();
        items.Add("a", first);
        // The second item under "a" is dropped without an error, which leaves two entries, "a" and
        // "b".
        items.Add("a", new PimpData());
        items.Add("b", new PimpData());
        Assert.Equal(2, items.Items.Count);
        Assert.Same(first, items.TryGetValue("a"));

        var seen = new HashSet<PimpData>();
        // 200 draws from the generator seeded with 4 are enough to meet both items, and the fixed
        // seed makes the draws the same every time.
        for (var i = 0; i < 200; i++)
        {
            seen.Add(items.GetRandom()!);
        }

        Assert.Equal(2, seen.Count);
    }

    /// <summary>
    /// The rows fit a rule that average times games must exceed the item's number: 5 * 4 = 20
    /// passes 15, while 15 * 1 and 133 * 1 only equal theirs and place nothing. A placed value of
    /// -1 stands for no item.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false, -1, 2)]
    [InlineData(5f, 4, false, 0, 2)]
    [InlineData(15f, 1, false, -1, 2)]
    [InlineData(134f, 1, false, 0, 2)]
    [InlineData(134f, 1, true, 1, 12)]
    [InlineData(133f, 1, true, -1, 12)]
    public void A_run_places_the_first_available_locked_item_on_its_floor(float average, int games, bool firstOwned, int placed, int floorsToBreak)
    {
        // Declared before the fixture and so disposed after it: the game is shut before its folder
        // goes.
        using var dir = new TempFolder();
        dir.Seed(s =>
        {
            s.Save("average", average);
            s.Save("gamesplayed", games);
            s.Save("pimpowned", firstOwned ? new List<string> { ItemArt.All[0].name } : new List<string>());
        });
        using var f = new GameFixture(9, dir.Path, r => r.Set<IRewardedVideo>(new CardRewardedVideo(available: false)));
        RunDriver.StartRun(f);
        var game = f.Host.Get<Game>()!;
        var floors = new List<Floor>(game.floorList);

        // Break enough floors for the tower (25 floors) to grow down to the floor in question.
        for (var broken = 0; broken < floorsToBreak;)
        {
            // At most six floors go in one slam, so twelve take two rounds.
            var chain = Math.Min(floorsToBreak - broken, 6);
            broken += RunDriver.Arrange(f, chain);
            RunDriver.Slam(f);
            f.Host.Step();
            foreach (var fl in game.floorList)
            {
                // The tower's list changes as floors break, so every floor seen is collected,
                // including those that have since left it.
                if (!floors.Contains(fl))
                {
                    floors.Add(fl);
                }
            }
        }

        // The tower starts with floors 0 to 24. Breaking 2 brings floor 26 into it and breaking 12
        // brings floor 36, the places of items 0 and 1.
        Assert.Contains(floors, x => x.number == 24 + floorsToBreak);
        var carrying = floors.FindAll(x => x.Pimp != null);
        if (placed < 0)
        {
            Assert.Empty(carrying);
        }
        else
        {
            var floor = Assert.Single(carrying);
            // Spawn floors count from 1 and floor numbers from 0, hence the minus one: item 1
            // spawns on 37, which is number 36.
            Assert.Equal(27 + 10 * placed - 1, floor.number);
            Assert.Same(ItemArt.All[placed], floor.Pimp);
        }
    }
}
