using System.Text.Json;
using Quindle.Desktop.Running;
using Quindle.Engine;

namespace Quindle.Desktop.Tests;

public class RunReportTests
{
    [Fact]
    public void The_scene_adds_members_after_the_hosts_and_cannot_replace_them()
    {
        var scene = new Scene();
        scene.Services.Set<Func<Scene, IEnumerable<KeyValuePair<string, object?>>>>(_ =>
        [
            new("frames", -1),
            new("bestScore", 12),
            new("skin", "gold"),
        ]);

        var json = new RunReport().Add("frames", 600).Add("wallSeconds", 1.5).AddSceneMembers(scene).ToJson();

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(600, root.GetProperty("frames").GetInt32());
        Assert.Equal(1.5, root.GetProperty("wallSeconds").GetDouble());
        Assert.Equal(12, root.GetProperty("bestScore").GetInt32());
        Assert.Equal("gold", root.GetProperty("skin").GetString());
        var names = root.EnumerateObject().Select(p => p.Name).ToArray();
        Assert.Equal(["frames", "wallSeconds", "bestScore", "skin"], names);
    }

    [Fact]
    public void A_scene_without_members_leaves_the_report_as_it_is()
    {
        var json = new RunReport().Add("liveObjects", 3).AddSceneMembers(new Scene()).ToJson();

        using var doc = JsonDocument.Parse(json);
        Assert.Single(doc.RootElement.EnumerateObject());
    }
}
