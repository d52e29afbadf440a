using System.Runtime.InteropServices;

namespace QuorelCode.Network;

/// <summary>What the file system says about a path that .NET does not tell: its kind and users' home folders.</summary>
internal static unsafe partial class UnixFiles
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int ModeOffset = 28;
    private const int StatxSize = 256;

    /// <summary>
    /// The kind of file a path names after following links, in words ("a regular file", "a character
    /// device", "a pipe", ...); null where it cannot be told (not Linux, or an old C library).
    /// </summary>
    public static string? Kind(string path)
    {
        if (!OperatingSystem.IsLinux() || path.Contains('\0'))
        {
            return null;
        }

        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }

        int mode = *(ushort*)(buffer + ModeOffset);
        return (mode & 0xF000) switch
        {
            0x8000 => RegularFile,
            0x4000 => "a directory",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x1000 => "a pipe",
            0xC000 => "a socket",
            _ => "not a regular file",
        };
    }

    public const string RegularFile = "a regular file";

    /// <summary>The home folder of a user by name from the system's user database; null when unknown.</summary>
    public static string? HomeOf(string user)
    {
        if (!OperatingSystem.IsLinux() || user.Length == 0 || user.Contains('\0'))
        {
            return null;
        }

        try
        {
            for (int size = 1024; size <= 1 << 20; size *= 4)
            {
                byte[] strings = new byte[size];
                fixed (byte* text = strings)
                {
                    int error = GetPasswordEntry(user, out Passwd entry, text, (nuint)size, out IntPtr found);
                    if (error == 34)
                    {
                        // ERANGE: the entry's strings need a larger buffer.
                        continue;
                    }

                    return error != 0 || found == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(entry.Dir);
                }
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }

        return null;
    }

    // struct passwd on Linux (glibc and musl).
    [StructLayout(LayoutKind.Sequential)]
    private struct Passwd
    {
        public IntPtr Name;
        public IntPtr Password;
        public uint Uid;
        public uint Gid;
        public IntPtr Gecos;
        public IntPtr Dir;
        public IntPtr Shell;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "getpwnam_r", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int GetPasswordEntry(string name, out Passwd entry, byte* strings, nuint size, out IntPtr result);
}
