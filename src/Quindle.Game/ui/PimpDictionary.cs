namespace Quindle.Ui;

/// <summary>The one shared collection of cosmetic items (by picture name) and the item the hero wears.</summary>
public sealed class PimpDictionary : RuntimeDictionary<string, PimpData>
{
    public PimpData? OnHero;
}
