/*
 * Pins two rules for player names: which strings PlayerName accepts, and which names count as one
 * name because they look alike. The tests are plain calls with no server or shared state, so each
 * row stands alone.
 */
using Quindle.Online;

namespace Quindle.Server.Tests;

public class PlayerNameTests
{
    /// <summary>
    /// The two alphabet rows set the length limit: 16 letters pass and 17 fail.
    /// </summary>
    [Theory]
    [InlineData("A", true)]
    [InlineData("Top Slammer 99", true)]
    [InlineData("x-_y z", true)]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("", false)]
    [InlineData(" lead", false)]
    [InlineData("trail ", false)]
    [InlineData("two  spaces", false)]
    [InlineData("tab\tname", false)]
    [InlineData("bell\u0007", false)]
    [InlineData("nul\u0000", false)]
    [InlineData("zero\u200Bwidth", false)]
    [InlineData("join\u200Dme", false)]
    [InlineData("rtl\u202Eevil", false)]
    [InlineData("nbsp\u00A0x", false)]
    [InlineData("\u0430dmin", false)] // Cyrillic a
    [InlineData("\u0391lpha", false)] // Greek capital alpha
    [InlineData("\uFF21wide", false)] // fullwidth A
    [InlineData("\uFB01re", false)] // fi ligature
    [InlineData("caf\u00E9", false)]
    [InlineData("smile\uD83D\uDE00", false)]
    [InlineData("semi;colon", false)]
    [InlineData("dot.name", false)]
    public void Names_are_ascii_letters_digits_space_dash_underscore(string name, bool allowed)
    {
        Assert.Equal(allowed, PlayerName.IsValid(name));
        // Problem must return null exactly when IsValid returns true, so a caller may use either
        // one.
        Assert.Equal(allowed, PlayerName.Problem(name) is null);
    }

    [Theory]
    [InlineData("Ace", "ace", true)]
    [InlineData("ACE", "aCe", true)]
    [InlineData("B0B", "bob", true)]
    [InlineData("Bill1", "BiIII", true)]
    [InlineData("lil", "1I1", true)]
    [InlineData("Ace", "Ace_", false)]
    [InlineData("a-b", "a_b", false)]
    [InlineData("Ace", "Acme", false)]
    public void Names_that_look_alike_share_a_key(string a, string b, bool same)
    {
        Assert.Equal(same, PlayerName.Key(a) == PlayerName.Key(b));
    }
}
