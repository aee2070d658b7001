/*
 * Builds small object trees in bare scenes and checks two component lookups.
 * GetComponentsInDirectChildren looks exactly one level down, while TryGetComponent stays on the
 * component's own object and must give false and null for anything absent or destroyed.
 */
using Quindle.Engine;
using Quindle.Engine.Rendering;
using Tavrin;

namespace Quindle.GameTests.Helpers;

public class ComponentExtensionsTests
{
    [Fact]
    public void GetComponentsInDirectChildrenOfALeafIsEmpty()
    {
        var scene = new Scene(1);
        var leaf = scene.CreateObject("Leaf").AddComponent<SpriteRenderer>();

        Assert.Empty(leaf.GetComponentsInDirectChildren<SpriteRenderer>());
    }

    [Fact]
    public void GetComponentsInDirectChildrenTakesChildrenInOrderAndNothingElse()
    {
        var scene = new Scene(1);
        var parent = scene.CreateObject("Parent");
        // The caller's own renderer has the searched type, so it would turn up if the search
        // included the starting object.
        var self = parent.AddComponent<SpriteRenderer>();
        var first = scene.CreateObject("A", parent.transform).AddComponent<SpriteRenderer>();
        // B has no renderer but its child has one; a search that went deeper would return it.
        var bare = scene.CreateObject("B", parent.transform);
        scene.CreateObject("BChild", bare.transform).AddComponent<SpriteRenderer>();
        var inactive = scene.CreateObject("C", parent.transform);
        // Inactive children count as well, so C must appear in the result.
        inactive.SetActive(false);
        var third = inactive.AddComponent<SpriteRenderer>();
        var second = scene.CreateObject("D", parent.transform).AddComponent<SpriteRenderer>();
        scene.CreateObject("DChild", second.transform).AddComponent<SpriteRenderer>();

        var found = self.GetComponentsInDirectChildren<SpriteRenderer>();

        // The order is that of the children A, C, D; B gives no entry and no gap.
        Assert.Equal([first, third, second], found);
    }

    [Fact]
    public void TryGetComponentFindsAComponentOnTheSameObject()
    {
        var scene = new Scene(1);
        var obj = scene.CreateObject("Hero");
        var label = obj.AddComponent<TextLabel>();
        var renderer = obj.AddComponent<SpriteRenderer>();

        // Called in static form because an instance method of the same name would win over an
        // extension in dot syntax.
        Assert.True(ComponentExtensions.TryGetComponent<SpriteRenderer>(label, out var found));
        Assert.Same(renderer, found);
    }

    [Fact]
    public void TryGetComponentReportsAnAbsentComponent()
    {
        var scene = new Scene(1);
        var label = scene.CreateObject("Hero").AddComponent<TextLabel>();
        // A renderer on a child must not satisfy a lookup that is meant for the label's own
        // object.
        scene.CreateObject("Child", label.transform).AddComponent<SpriteRenderer>();

        Assert.False(ComponentExtensions.TryGetComponent<SpriteRenderer>(label, out var found));
        Assert.Null(found);
    }

    [Fact]
    public void TryGetComponentTreatsADestroyedComponentAsAbsent()
    {
        var scene = new Scene(1);
        var obj = scene.CreateObject("Hero");
        var label = obj.AddComponent<TextLabel>();
        var renderer = obj.AddComponent<SpriteRenderer>();

        Component.Destroy(renderer);
        // A full step runs between Destroy and the lookup, so the test says nothing about the
        // result within the same frame.
        scene.Step();

        Assert.False(ComponentExtensions.TryGetComponent<SpriteRenderer>(label, out var found));
        Assert.Null(found);
    }

    [Fact]
    public void TryGetComponentFromADestroyedObjectFindsNothing()
    {
        var scene = new Scene(1);
        var obj = scene.CreateObject("Hero");
        var label = obj.AddComponent<TextLabel>();
        obj.AddComponent<SpriteRenderer>();

        // Destroys the whole object, the label included; the C# reference to the label remains and
        // must still be usable for the lookup.
        Component.Destroy(obj);
        scene.Step();

        Assert.False(ComponentExtensions.TryGetComponent<SpriteRenderer>(label, out var found));
        Assert.Null(found);
    }
}
