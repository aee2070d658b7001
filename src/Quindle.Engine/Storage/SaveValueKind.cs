namespace Quindle.Engine.Storage;

/// <summary>The value types a save file can hold.</summary>
internal enum SaveValueKind
{
    Bool,
    Int,
    Float,
    String,
    StringList,
}
