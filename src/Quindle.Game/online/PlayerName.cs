using System.Text;

namespace Quindle.Online;

/// <summary>
/// Display names on the online leaderboard: 1 to 16 characters of ASCII letters, digits,
/// space, '-' and '_', with no space at either end and never two spaces in a row. Letters
/// are ASCII only so that no name can be written with letters of another script that look
/// like ours. Two names are the same name when their <see cref="Key"/>s are equal: case is
/// ignored, and the characters that look alike in the game's font (O and 0; I, l and 1) count
/// as one.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 16;

    /// <summary>Null when <paramref name="name"/> is allowed, else why not.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Length > MaxLength)
        {
            return $"the name is longer than {MaxLength} characters";
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (!IsAllowed(c))
            {
                return char.IsControl(c) || char.IsWhiteSpace(c) || c > 0x7e
                    ? $"the name holds a character that is not allowed (U+{(int)c:X4})"
                    : $"the name holds '{c}', which is not allowed";
            }

            if (c == ' ' && (i == 0 || i == name.Length - 1 || name[i - 1] == ' '))
            {
                return "the name starts or ends with a space, or has two in a row";
            }
        }

        return null;
    }

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <summary>The form under which names are unique.</summary>
    public static string Key(string name)
    {
        var b = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            b.Append(char.ToLowerInvariant(c) switch
            {
                '0' => 'o',
                '1' or 'i' => 'l',
                var other => other,
            });
        }

        return b.ToString();
    }

    private static bool IsAllowed(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or ' ' or '-' or '_';
}
