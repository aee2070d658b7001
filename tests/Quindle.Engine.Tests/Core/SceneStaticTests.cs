namespace Quindle.Engine.Tests.Core;

/// <summary>A scene static slot holds one value per scene: the current scene's.</summary>
public sealed class SceneStaticTests
{
    [Fact]
    public void Each_scene_sees_only_its_own_values_in_every_slot()
    {
        // More slots than a scene's table holds at first, set in an order that grows it twice.
        var slots = Enumerable.Range(0, 40).Select(_ => new SceneStatic<string>()).ToArray();
        var first = new Scene();
        var second = new Scene();
        first.MakeCurrent();
        Assert.All(slots, s => Assert.Null(s.Value));
        foreach (var i in new[] { 39, 0, 7, 20 })
        {
            slots[i].Value = "first " + i;
        }

        second.MakeCurrent();
        Assert.All(slots, s => Assert.Null(s.Value));
        slots[7].Value = "second 7";
        slots[3].Value = "second 3";

        first.MakeCurrent();
        for (var i = 0; i < slots.Length; i++)
        {
            Assert.Equal(i is 39 or 0 or 7 or 20 ? "first " + i : null, slots[i].Value);
        }

        slots[7].Value = null;
        Assert.Null(slots[7].Value);
        second.MakeCurrent();
        Assert.Equal("second 7", slots[7].Value);
        Assert.Equal("second 3", slots[3].Value);
        Assert.Null(slots[39].Value);
    }
}
