/*
 * Checks when a Toggle changes and raises onValueChanged, and how a ToggleGroup keeps its members
 * exclusive. State is changed in three ways: through isOn, which notifies, through
 * SetIsOnWithoutNotify, which does not, and by a press through UiFixture.PressAt. Listeners write
 * to captured lists or counters, which are compared with the toggles' final state. The later tests
 * cover what happens to group membership when toggles are hidden, shown again or cloned.
 */
using System.Numerics;
using Quindle.Engine.UI;

namespace Quindle.Engine.Tests.UI;

public sealed class ToggleTests
{
    [Fact]
    public void The_change_event_comes_only_on_a_change_and_the_on_graphic_shows_exactly_while_on()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var toggle = UiFixture.Toggle(scene, canvas.transform, "Sound", new Vector2(540f, 960f));
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        Assert.False(toggle.graphic!.enabled);

        toggle.isOn = true;
        // Sets the value it already has, so it must add no second event.
        toggle.isOn = true;
        Assert.True(toggle.graphic.enabled);
        // Silent for listeners, but the graphic must still follow the value.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.graphic.enabled);
        toggle.SetIsOnWithoutNotify(false);
        toggle.isOn = false;

        UiFixture.PressAt(scene, UiFixture.View(540f, 960f));
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.enabled);
        UiFixture.PressAt(scene, UiFixture.View(540f, 960f));
        Assert.False(toggle.isOn);

        // The first true comes from code and the other two from the presses. The silent changes
        // and the repeated values have left no trace.
        Assert.Equal([true, true, false], seen);
        Assert.False(scene.Input.PointerDown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_one_toggle_of_a_group_on_turns_the_others_off(bool allowSwitchOff)
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var group = scene.CreateObject("Group", canvas.transform).AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            // The centres are at x = 200, 500 and 800, so the presses at 500 below hit T1.
            var t = UiFixture.Toggle(scene, group.transform, "T" + i, new Vector2(200f + 300f * i, 960f), group);
            var name = t.name;
            t.onValueChanged.AddListener(v => events.Add(name + (v ? " on" : " off")));
            toggles[i] = t;
        }

        toggles[0].isOn = true;
        UiFixture.PressAt(scene, UiFixture.View(500f, 960f));
        // The toggle that loses out reports its change before the newly pressed one reports its
        // own.
        Assert.Equal(["T0 on", "T0 off", "T1 on"], events);
        Assert.Equal([toggles[1]], group.ActiveToggles());
        Assert.False(toggles[0].graphic!.enabled);
        Assert.True(toggles[1].graphic!.enabled);

        // A second press on the one that is on: it goes off only where the group allows it.
        UiFixture.PressAt(scene, UiFixture.View(500f, 960f));
        Assert.Equal(!allowSwitchOff, toggles[1].isOn);
        Assert.Equal(!allowSwitchOff, group.AnyTogglesOn());
        // A permitted switch-off adds a fourth event, "T1 off". A refused one must not raise any.
        Assert.Equal(allowSwitchOff ? 4 : 3, events.Count);
        Assert.False(scene.Input.PointerDown);

        // Setting from code without notifying still keeps one on at most, silently.
        toggles[2].SetIsOnWithoutNotify(true);
        // Where switching off is not allowed, T1 was still on at this point and has now been
        // turned off without an event.
        Assert.Equal([toggles[2]], group.ActiveToggles());
        Assert.Equal(allowSwitchOff ? 4 : 3, events.Count);
    }

    [Fact]
    public void A_group_lists_its_toggles_in_the_order_they_joined_and_forgets_hidden_ones()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var group = scene.CreateObject("Group", canvas.transform).AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        var b = UiFixture.Toggle(scene, canvas.transform, "B", new Vector2(100f, 100f));
        var a = UiFixture.Toggle(scene, canvas.transform, "A", new Vector2(300f, 100f));
        // A joins first although B was made first, so the order of Toggles can be told apart from
        // the order of creation.
        a.group = group;
        b.group = group;
        a.isOn = true;
        // The silent setter applies the group's rule too: it turns A off.
        b.SetIsOnWithoutNotify(true);
        Assert.Equal([b], group.ActiveToggles());
        Assert.Equal([a, b], group.Toggles);

        b.gameObject.SetActive(false);
        Assert.Equal([a], group.Toggles);
        // B is out of the group now, so turning A on does not reach it and both are on for the
        // moment.
        a.isOn = true;
        Assert.True(b.isOn); // a hidden toggle is not in the group until it is shown again
        // Joining again while on restores the rule, in favour of the returning toggle: A goes off.
        b.gameObject.SetActive(true);
        Assert.Equal([b], group.ActiveToggles());
    }

    [Fact]
    public void A_toggle_that_is_not_interactable_swallows_presses_without_changing()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var toggle = UiFixture.Toggle(scene, canvas.transform, "Locked", new Vector2(540f, 960f));
        toggle.interactable = false;
        var changes = 0;
        toggle.onValueChanged.AddListener(_ => changes++);
        var touches = 0;
        scene.Input.TouchStarted += _ => touches++;

        // On the checkmark child too: the press still belongs to the locked toggle.
        toggle.isOn = true;
        // Being locked stops presses but not code, so the line above has raised an event.
        // Resetting the counter leaves the presses as the only possible source.
        changes = 0;
        UiFixture.PressAt(scene, UiFixture.View(540f, 960f));
        UiFixture.PressAt(scene, UiFixture.View(495f, 1005f));

        Assert.True(toggle.isOn);
        Assert.Equal(0, changes);
        // Nor may the game see the presses: a locked toggle takes them as an active one would.
        Assert.Equal(0, touches);
        Assert.False(scene.Input.PointerDown);
    }

    [Fact]
    public void Cloned_controls_keep_their_listeners_but_not_the_template_group_members()
    {
        var scene = new Scene();
        var canvas = UiFixture.Canvas(scene);
        var template = scene.CreateTemplate("Row");
        var group = template.AddComponent<ToggleGroup>();
        var toggle = scene.CreateObject("Toggle", template.transform).AddComponent<Toggle>();
        toggle.group = group;
        var changes = 0;
        toggle.onValueChanged.AddListener(_ => changes++);

        // Cloned by its group component, which makes the result the clone's own group.
        var row1 = scene.Instantiate(group, canvas.transform);
        var row2 = scene.Instantiate(group, canvas.transform);
        var t1 = row1.GetComponentInChildren<Toggle>()!;
        var t2 = row2.GetComponentInChildren<Toggle>()!;
        // The reference inside the copied tree points to the copy's group, not to the template's,
        // and the lists below hold the row's own toggle alone.
        Assert.Same(row1, t1.group);
        Assert.Equal([t1], row1.Toggles);
        Assert.Equal([t2], row2.Toggles);

        t1.isOn = true;
        t2.isOn = true;
        // The rows are separate groups, so turning on the toggle of the second leaves that of the
        // first on.
        Assert.True(t1.isOn);
        // Both clones carry the template's listener, and it adds to the same captured counter.
        Assert.Equal(2, changes);

        // A listener added to one clone stays on that clone.
        t1.onValueChanged.AddListener(_ => changes += 10);
        t2.isOn = false;
        // Just the inherited listener ran, adding 1. Had the clones shared one listener list, the
        // 10 would be in here as well.
        Assert.Equal(3, changes);
    }
}
