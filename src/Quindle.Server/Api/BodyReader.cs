namespace Quindle.Server.Api;

internal static class BodyReader
{
    /// <summary>
    /// The request body, or null when it is longer than <paramref name="max"/> bytes (by its
    /// declared length or, for a body without one, by what arrived).
    /// </summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int max, CancellationToken cancel)
    {
        if (request.ContentLength is { } declared && declared > max)
        {
            return null;
        }

        var buffer = new byte[request.ContentLength is { } n ? Math.Max(1, (int)n) : Math.Min(max + 1, 16 * 1024)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > max)
                {
                    return null;
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, max + 1));
            }

            var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            length += read;
            if (length > max)
            {
                return null;
            }
        }

        return length == buffer.Length ? buffer : buffer[..length];
    }
}
