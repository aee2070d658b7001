namespace Quindle.Engine.Storage;

/// <summary>
/// What a save file's known keys must hold: their type and, for numbers, their range (a float
/// must also be finite). A stored value that breaks it counts as an unreadable member: the
/// file is moved aside before anything can overwrite it, and the key reads as its default.
/// Keys the schema does not name are kept as they are.
/// <code>
/// var schema = new SaveSchema().Int("runs", min: 0).Float("average", min: 0f).Bool("sound");
/// var file = store.Open("savegame.json", schema);
/// </code>
/// </summary>
public sealed class SaveSchema
{
    private readonly Dictionary<string, Rule> rules = new(StringComparer.Ordinal);

    public SaveSchema Bool(string key) => Add(key, new Rule(SaveValueKind.Bool, 0, 0));

    public SaveSchema Int(string key, int min = int.MinValue, int max = int.MaxValue) => Add(key, new Rule(SaveValueKind.Int, min, max));

    /// <summary>A finite float between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public SaveSchema Float(string key, float min = float.MinValue, float max = float.MaxValue) => Add(key, new Rule(SaveValueKind.Float, min, max));

    public SaveSchema String(string key) => Add(key, new Rule(SaveValueKind.String, 0, 0));

    public SaveSchema StringList(string key) => Add(key, new Rule(SaveValueKind.StringList, 0, 0));

    /// <summary>Whether <paramref name="entry"/> may be stored under <paramref name="key"/>; <paramref name="problem"/> says why not.</summary>
    internal bool Allows(string key, SaveEntry entry, out string problem)
    {
        problem = "";
        if (!rules.TryGetValue(key, out var rule))
        {
            return true;
        }

        if (entry.Kind != rule.Kind)
        {
            problem = $"must be {SaveFileFormat.TypeName(rule.Kind)}, not {SaveFileFormat.TypeName(entry.Kind)}";
            return false;
        }

        switch (rule.Kind)
        {
            case SaveValueKind.Int when entry.AsInt < rule.Min || entry.AsInt > rule.Max:
                problem = $"must be between {rule.Min} and {rule.Max}";
                return false;
            case SaveValueKind.Float when !float.IsFinite(entry.AsFloat) || entry.AsFloat < rule.Min || entry.AsFloat > rule.Max:
                problem = $"must be a finite number between {rule.Min} and {rule.Max}";
                return false;
            default:
                return true;
        }
    }

    private SaveSchema Add(string key, Rule rule)
    {
        ArgumentNullException.ThrowIfNull(key);
        rules[key] = rule;
        return this;
    }

    private readonly record struct Rule(SaveValueKind Kind, double Min, double Max);
}
