using System.Text.Json;
using Quindle.Engine;

namespace Quindle.Desktop.Running;

/// <summary>
/// The figures written by --report: the host's own members, then any the scene adds. A
/// scene adds members by registering a <c>Func&lt;Scene, IEnumerable&lt;KeyValuePair&lt;string, object?&gt;&gt;&gt;</c>
/// in <see cref="Scene.Services"/>; its members follow the host's and may not replace them.
/// </summary>
public sealed class RunReport
{
    private readonly List<KeyValuePair<string, object?>> members = [];

    public IReadOnlyList<KeyValuePair<string, object?>> Members => members;

    /// <summary>Adds a member; a name already present keeps its first value.</summary>
    public RunReport Add(string name, object? value)
    {
        foreach (var m in members)
        {
            if (m.Key == name)
            {
                return this;
            }
        }

        members.Add(new KeyValuePair<string, object?>(name, value));
        return this;
    }

    /// <summary>The members a scene registered, if any.</summary>
    public RunReport AddSceneMembers(Scene scene)
    {
        if (scene.Services.TryGet<Func<Scene, IEnumerable<KeyValuePair<string, object?>>>>() is { } extra)
        {
            foreach (var m in extra(scene))
            {
                Add(m.Key, m.Value);
            }
        }

        return this;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (name, value) in members)
            {
                w.WritePropertyName(name);
                JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    public void WriteTo(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllText(path, ToJson());
    }
}
