namespace Quindle.Engine.Storage;

/// <summary>
/// One cached value. Numbers and flags live in <see cref="Bits"/> (a float as its exact bit
/// pattern), so loading an int or a float never boxes; texts and lists live in
/// <see cref="Reference"/> and belong to the cache alone.
/// </summary>
internal readonly struct SaveEntry
{
    private SaveEntry(SaveValueKind kind, int bits, object? reference)
    {
        Kind = kind;
        Bits = bits;
        Reference = reference;
    }

    public SaveValueKind Kind { get; }

    public int Bits { get; }

    public object? Reference { get; }

    public bool AsBool => Bits != 0;

    public int AsInt => Bits;

    public float AsFloat => BitConverter.Int32BitsToSingle(Bits);

    public string AsString => (string)Reference!;

    public List<string> AsList => (List<string>)Reference!;

    public static SaveEntry Bool(bool value) => new(SaveValueKind.Bool, value ? 1 : 0, null);

    public static SaveEntry Int(int value) => new(SaveValueKind.Int, value, null);

    public static SaveEntry Float(float value) => new(SaveValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static SaveEntry String(string value) => new(SaveValueKind.String, 0, value);

    /// <summary>Takes ownership of <paramref name="value"/>; callers pass a list nobody else holds.</summary>
    public static SaveEntry StringList(List<string> value) => new(SaveValueKind.StringList, 0, value);
}
