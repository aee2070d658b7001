namespace Quindle.Desktop.Running;

/// <summary>An exception in one line for the player: its type, message and the method it came from, no stack trace.</summary>
internal static class ErrorText
{
    public static string Of(Exception e)
    {
        var where = "";
        var first = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        if (first.StartsWith("at ", StringComparison.Ordinal))
        {
            var end = first.IndexOf('(');
            where = " in " + (end > 3 ? first[3..end] : first[3..]);
        }

        return $"{e.GetType().Name}{where}: {e.Message.ReplaceLineEndings(" ")}";
    }
}
