using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quindle.Engine.Storage;

/// <summary>
/// The save file's text. A top-level JSON object with one member per key, members sorted
/// by key so that two syncs of the same cache give the same bytes:
/// <code>
/// {
///   "average": { "__type": "float", "value": 7.5 },
///   "pimpowned": { "__type": "string-list", "value": [ "cap", "crown" ] }
/// }
/// </code>
/// The "__type" names:
/// <list type="bullet">
/// <item>"bool": <c>true</c> or <c>false</c>.</item>
/// <item>"int": a JSON integer within the 32-bit signed range.</item>
/// <item>"float": a 32-bit float written in its shortest round-trip form with invariant
/// culture (7.5, 0.33333334, 3.4028235E+38, -0), so it reads back bit for bit. JSON has no
/// NaN or infinities, so those are the strings "NaN", "Infinity" and "-Infinity".</item>
/// <item>"string": a JSON string.</item>
/// <item>"string-list": a JSON array of strings.</item>
/// </list>
/// </summary>
internal static class SaveFileFormat
{
    public const string TypeMember = "__type";
    public const string ValueMember = "value";

    public const string BoolType = "bool";
    public const string IntType = "int";
    public const string FloatType = "float";
    public const string StringType = "string";
    public const string StringListType = "string-list";

    private const string NaNText = "NaN";
    private const string InfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep accented names readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string TypeName(SaveValueKind kind) => kind switch
    {
        SaveValueKind.Bool => BoolType,
        SaveValueKind.Int => IntType,
        SaveValueKind.Float => FloatType,
        SaveValueKind.String => StringType,
        SaveValueKind.StringList => StringListType,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The whole cache as UTF-8 JSON text without a byte order mark.</summary>
    public static byte[] Write(Dictionary<string, SaveEntry> entries) => Write(entries, new WriteBuffer()).ToArray();

    /// <summary>
    /// The whole cache as UTF-8 JSON text, written into <paramref name="buffer"/>; the text stays
    /// valid until the buffer's next use. Once the buffer has grown to the file's size, writing
    /// again allocates nothing.
    /// </summary>
    public static ReadOnlySpan<byte> Write(Dictionary<string, SaveEntry> entries, WriteBuffer buffer)
    {
        var count = entries.Count;
        if (buffer.Keys.Length < count)
        {
            // With room, so that a key added later rarely needs a new array.
            buffer.Keys = new string[Math.Max(16, 2 * count)];
        }

        entries.Keys.CopyTo(buffer.Keys, 0);
        var keys = buffer.Keys.AsSpan(0, count);
        keys.Sort(Ordinal);

        buffer.Bytes.ResetWrittenCount();
        var writer = buffer.WriterFor(WriterOptions);
        writer.WriteStartObject();
        foreach (var key in keys)
        {
            var entry = entries[key];
            writer.WriteStartObject(key);
            writer.WriteString(TypeMember, TypeName(entry.Kind));
            writer.WritePropertyName(ValueMember);
            WriteValue(writer, entry);
            writer.WriteEndObject();
        }

        writer.WriteEndObject();
        writer.Flush();
        keys.Clear();
        return buffer.Bytes.WrittenSpan;
    }

    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    /// <summary>What writing a cache needs, kept by its save file from one sync to the next.</summary>
    internal sealed class WriteBuffer
    {
        private Utf8JsonWriter? writer;

        public WriteBuffer()
        {
            // The number formatter makes its UTF-8 decimal point and signs the first time a value
            // needs them (32 B each, once per process): here, as the file opens, rather than in
            // the frame that first writes a fraction, a minus or an exponent.
            Span<byte> scratch = stackalloc byte[32];
            0.5f.TryFormat(scratch, out _, "R", CultureInfo.InvariantCulture);
            (-1e-30f).TryFormat(scratch, out _, "R", CultureInfo.InvariantCulture);
            1e30f.TryFormat(scratch, out _, "R", CultureInfo.InvariantCulture);
        }

        public ArrayBufferWriter<byte> Bytes { get; } = new(1024);

        public string[] Keys { get; set; } = [];

        public Utf8JsonWriter WriterFor(JsonWriterOptions options)
        {
            if (writer is null)
            {
                writer = new Utf8JsonWriter(Bytes, options);
            }
            else
            {
                writer.Reset(Bytes);
            }

            return writer;
        }
    }

    /// <summary>
    /// Reads <paramref name="utf8"/> into <paramref name="into"/>. Returns false, with the reason,
    /// when the text is not JSON or its top level is not an object. Members of the wrong shape
    /// are left out and their keys added to <paramref name="rejected"/>.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> utf8, Dictionary<string, SaveEntry> into, List<string> rejected, out string reason)
    {
        var bom = "\uFEFF"u8;
        if (utf8.Span.StartsWith(bom))
        {
            utf8 = utf8[bom.Length..];
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            reason = "is not valid JSON (" + e.Message + ")";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                reason = "does not hold a JSON object at its top level";
                return false;
            }

            foreach (var member in root.EnumerateObject())
            {
                // A repeated key: the later one wins, and the earlier one must not vanish unseen.
                var repeated = into.ContainsKey(member.Name);
                var readable = TryReadEntry(member.Value, out var entry);
                if (readable)
                {
                    into[member.Name] = entry;
                }
                else
                {
                    into.Remove(member.Name);
                }

                if (repeated || !readable)
                {
                    rejected.Add(member.Name);
                }
            }
        }

        reason = "";
        return true;
    }

    private static void WriteValue(Utf8JsonWriter writer, SaveEntry entry)
    {
        switch (entry.Kind)
        {
            case SaveValueKind.Bool:
                writer.WriteBooleanValue(entry.AsBool);
                break;
            case SaveValueKind.Int:
                writer.WriteNumberValue(entry.AsInt);
                break;
            case SaveValueKind.Float:
                WriteFloat(writer, entry.AsFloat);
                break;
            case SaveValueKind.String:
                writer.WriteStringValue(entry.AsString);
                break;
            case SaveValueKind.StringList:
                writer.WriteStartArray();
                foreach (var item in entry.AsList)
                {
                    writer.WriteStringValue(item);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(entry));
        }
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        if (float.IsNaN(value))
        {
            writer.WriteStringValue(NaNText);
        }
        else if (float.IsPositiveInfinity(value))
        {
            writer.WriteStringValue(InfinityText);
        }
        else if (float.IsNegativeInfinity(value))
        {
            writer.WriteStringValue(NegativeInfinityText);
        }
        else
        {
            // "R" is the shortest text that parses back to the same bits, and keeps -0.
            Span<byte> text = stackalloc byte[32];
            if (!value.TryFormat(text, out var written, "R", CultureInfo.InvariantCulture))
            {
                throw new InvalidOperationException("A float's shortest text is longer than 32 bytes.");
            }

            writer.WriteRawValue(text[..written]);
        }
    }

    private static bool TryReadEntry(JsonElement element, out SaveEntry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        string? type = null;
        JsonElement value = default;
        var count = 0;
        foreach (var member in element.EnumerateObject())
        {
            count++;
            if (member.NameEquals(TypeMember) && member.Value.ValueKind == JsonValueKind.String)
            {
                type = member.Value.GetString();
            }
            else if (member.NameEquals(ValueMember))
            {
                value = member.Value;
            }
        }

        if (count != 2 || type is null || value.ValueKind == JsonValueKind.Undefined)
        {
            return false;
        }

        switch (type)
        {
            case BoolType when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                entry = SaveEntry.Bool(value.GetBoolean());
                return true;
            case IntType when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                entry = SaveEntry.Int(i);
                return true;
            case FloatType when TryReadFloat(value, out var f):
                entry = SaveEntry.Float(f);
                return true;
            case StringType when value.ValueKind == JsonValueKind.String:
                entry = SaveEntry.String(value.GetString()!);
                return true;
            case StringListType when value.ValueKind == JsonValueKind.Array:
                var list = new List<string>(value.GetArrayLength());
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        return false;
                    }

                    list.Add(item.GetString()!);
                }

                entry = SaveEntry.StringList(list);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case NaNText:
                    result = float.NaN;
                    return true;
                case InfinityText:
                    result = float.PositiveInfinity;
                    return true;
                case NegativeInfinityText:
                    result = float.NegativeInfinity;
                    return true;
            }
        }
        else if (value.ValueKind == JsonValueKind.Number
            && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out result)
            && float.IsFinite(result))
        {
            // A number too large for a float would parse as an infinity; that is not what was written.
            return true;
        }

        result = 0f;
        return false;
    }
}
