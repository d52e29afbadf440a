using System.Security.Cryptography;
using System.Text;
using QuorelCode.Engine;

namespace QuorelCode.Game;

/// <summary>Text digest, cache folders and server time stamps.</summary>
public static class Utility
{
#pragma warning disable IDE1006 // the name its callers use

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

#pragma warning restore IDE1006

    /// <summary>The folder named name inside the private root, created if missing.</summary>
    public static string CacheDirectory(string name)
    {
        var dir = Path.Combine(FolderHelper.AbsolutePath(), name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>1970-01-01 00:00 UTC in the device's time zone, plus the given seconds.</summary>
    public static DateTime GetDateTime(long seconds) =>
        DateTime.UnixEpoch.ToLocalTime().AddSeconds(seconds);
}

/// <summary>The application's private root folder.</summary>
public static class FolderHelper
{
    /// <summary>The private directory "pFiles" (created once); the persistent data folder when it cannot be made.</summary>
    public static string AbsolutePath() => Application.PrivateRootPath;
}

/// <summary>Small byte files kept under the private root (the host cache "dns/dns.json").</summary>
public static class LocalCacheHelper
{
    /// <summary>
    /// Writes the bytes produce yields to relativePath under the private root, creating its folder.
    /// Nothing happens for a blank path or no bytes. The old file stays whole until the new one is on
    /// disk; write errors reach the caller.
    /// </summary>
    public static void Save(string? relativePath, Func<byte[]?> produce)
    {
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            return;
        }

        var bytes = produce();
        if (bytes == null || bytes.Length == 0)
        {
            return;
        }

        var path = FullPath(relativePath);
        var cut = relativePath.LastIndexOf('/');
        if (cut > 0)
        {
            Directory.CreateDirectory(FullPath(relativePath[..cut]));
        }

        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>What parse makes of the file's bytes; the default of T when the file is missing or empty.</summary>
    public static T? Get<T>(string? relativePath, Func<byte[], T> parse)
    {
        if (string.IsNullOrWhiteSpace(relativePath))
        {
            return default;
        }

        var path = FullPath(relativePath);
        if (!File.Exists(path))
        {
            return default;
        }

        var bytes = File.ReadAllBytes(path);
        return bytes.Length > 0 ? parse(bytes) : default;
    }

    private static string FullPath(string relativePath) =>
        Path.Combine(FolderHelper.AbsolutePath(), relativePath.Replace('/', Path.DirectorySeparatorChar));
}
