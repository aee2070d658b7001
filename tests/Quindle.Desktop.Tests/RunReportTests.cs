/*
 * Builds reports in memory, turns them into JSON with ToJson and parses that text back to check
 * member names, order and values. Host members go in through Add; a scene hands over more through
 * a function registered in its Services, which AddSceneMembers picks up.
 */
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
        // The scene offers frames as -1 although the host has already added 600, so the later
        // value has to lose; the other two names are new and are appended.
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
        // EnumerateObject keeps document order and yields duplicates too, so a second frames
        // member would make five names and fail the comparison.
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

    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { true, "true" },
        { ulong.MaxValue, "18446744073709551615" },
        { -3L, "-3" },
        { 0.25, "0.25" },
        { 1.5f, "1.5" },
        { DayOfWeek.Friday, "\"Friday\"" },
        { new[] { 1, 2 }, "[1,2]" },
        { new List<object?> { "x", null, new Dictionary<string, int> { ["n"] = 4 } }, "[\"x\",null,{\"n\":4}]" },
        { new KeyValuePair<string, object?>[] { new("a", 1), new("b", new[] { 0.5 }) }, "{\"a\":1,\"b\":[0.5]}" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Members_are_written_as_json_values(object? value, string json)
    {
        var text = new RunReport().Add("m", value).ToJson();

        using var doc = JsonDocument.Parse(text);
        // Layout blanks and line breaks are stripped before comparing, so an expected text in
        // Values must not itself contain a space.
        Assert.Equal(json, doc.RootElement.GetProperty("m").GetRawText().Replace("\n", "").Replace(" ", ""));
    }

    [Fact]
    public void A_member_of_an_unknown_kind_is_refused_by_name()
    {
        // Add and ToJson both run inside the lambda, so either of them may be the one that throws.
        var e = Assert.Throws<NotSupportedException>(() => new RunReport().Add("m", new Uri("file:///x")).ToJson());
        Assert.Contains("Uri", e.Message);
    }
}
