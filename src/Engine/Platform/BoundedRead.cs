namespace QuorelCode.Engine;

/// <summary>Reads a whole file or stream whose size must stay small, never further than that size.</summary>
public static class BoundedRead
{
    /// <summary>
    /// The stream's bytes from its position to its end, or null when there are more than
    /// <paramref name="max"/>: a seekable stream is judged by its length unread, any other (a pipe,
    /// a device) is read no further than one buffer past the limit. Read failures pass through.
    /// </summary>
    public static byte[]? ReadAtMost(Stream stream, long max)
    {
        using var ms = new MemoryStream();
        if (stream.CanSeek)
        {
            var left = stream.Length - stream.Position;
            if (left > max)
            {
                return null;
            }

            // A file that tells its length is read into one buffer of that size (a shorter one is an I/O error).
            var exact = new byte[left];
            stream.ReadExactly(exact);
            var more = stream.ReadByte();
            if (more < 0)
            {
                return exact;
            }

            // It grew while being read: go on as with a pipe.
            ms.Write(exact);
            ms.WriteByte((byte)more);
        }

        var buffer = new byte[16 * 1024];
        int n;
        while (ms.Length <= max && (n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
        }

        return ms.Length <= max ? ms.ToArray() : null;
    }
}
