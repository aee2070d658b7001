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
                WriteValue(w, value);
            }

            w.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    /// <summary>
    /// Numbers, text, true/false, null, lists of values and maps from names to values; no
    /// reflection, so a trimmed build writes the same report.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong u: w.WriteNumberValue(u); break;
            case short i: w.WriteNumberValue(i); break;
            case byte i: w.WriteNumberValue(i); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case System.Text.Json.Nodes.JsonNode n: n.WriteTo(w); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    w.WritePropertyName(k);
                    WriteValue(w, v);
                }

                w.WriteEndObject();
                break;
            case System.Collections.IDictionary map:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry e in map)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, e.Value);
                }

                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var e in list)
                {
                    WriteValue(w, e);
                }

                w.WriteEndArray();
                break;
            default:
                throw new NotSupportedException($"A report member cannot hold a {value.GetType().Name}; give it a number, text, a list or a map.");
        }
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
