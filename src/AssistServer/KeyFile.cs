using System.Security.Cryptography;
using QuorelCode.Network;

namespace QuorelCode.AssistServer;

/// <summary>The <c>keygen</c> command: a new random frame key in a file only its owner can read.</summary>
internal static class KeyFile
{
    /// <summary>Writes a new key; false with a reason when the file exists or cannot be written.</summary>
    public static bool TryCreate(string path, out string problem)
    {
        // ~ and ~user as the serve command reads the key file.
        if (!FrameKey.TryExpandHome(path, out string expanded, out problem))
        {
            problem = $"{path}: {problem}";
            return false;
        }
        string full = Path.GetFullPath(expanded);
        if (File.Exists(full) || Directory.Exists(full))
        {
            problem = $"{path} already exists; keygen never overwrites a key";
            return false;
        }
        string folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            problem = $"folder {folder} does not exist";
            return false;
        }

        byte[] key = RandomNumberGenerator.GetBytes(FrameKey.Length);
        // Written beside the target and moved into place, so no half-written key file is ever seen.
        string temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, create))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(FrameKey.ToText(key) + "\n");
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = File.Exists(full) ? $"{path} already exists; keygen never overwrites a key" : $"cannot write {path}: {e.Message}";
            return false;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
            if (File.Exists(temporary)) File.Delete(temporary);
        }
        problem = "";
        return true;
    }
}
