namespace CinderMarrow.Platform.Net;

/// <summary>Reads a response body chunk by chunk up to a limit, so an oversized answer is refused without being held.</summary>
internal static class BoundedBody
{
    /// <summary>The body's bytes; null when it is larger than <paramref name="maxBytes"/>, declared or as read.</summary>
    public static async Task<ArraySegment<byte>?> ReadAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes) return null;
            body.Write(chunk, 0, read);
        }
        return new ArraySegment<byte>(body.GetBuffer(), 0, (int)body.Length);
    }
}
