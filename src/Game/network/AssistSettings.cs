using QuorelCode.Engine;
using QuorelCode.Network;

namespace QuorelCode.Game.Network;

/// <summary>
/// Where the assist (log) server is and the frame key shared with it, from the persistent settings.
/// There is no built-in key: without one the game keeps its operation records on the device.
/// </summary>
public static class AssistSettings
{
    public const string HostKey = "assist_host";
    public const string PortKey = "assist_port";
    /// <summary>The frame key itself, 32 hexadecimal digits.</summary>
    public const string KeyKey = "assist_key";
    /// <summary>A file holding the frame key as 32 hexadecimal digits (the log server reads the same kind).</summary>
    public const string KeyFileKey = "assist_key_file";

    public const string DefaultHost = "127.0.0.1";
    public const int ReleasePort = 4031;
    public const int DebugPort = 42004;

#if DEBUG
    public const int DefaultPort = DebugPort;
#else
    public const int DefaultPort = ReleasePort;
#endif

    public static string Host
    {
        get
        {
            string host = PlayerPrefs.GetString(HostKey, "").Trim();
            return host.Length == 0 ? DefaultHost : host;
        }
    }

    /// <summary>The configured port, or the build's default when unset or out of range.</summary>
    public static int Port
    {
        get
        {
            int port = PlayerPrefs.HasKey(PortKey) ? ReadPort() : DefaultPort;
            return port is > 0 and <= 65535 ? port : DefaultPort;
        }
    }

    /// <summary>A key or a key file is set (whether or not it is usable).</summary>
    public static bool IsKeyConfigured =>
        PlayerPrefs.GetString(KeyKey, "").Trim().Length > 0 || PlayerPrefs.GetString(KeyFileKey, "").Trim().Length > 0;

    /// <summary>
    /// The frame key from <see cref="KeyKey"/>, else from the file named by <see cref="KeyFileKey"/>.
    /// False with a reason when neither is set or the value is malformed.
    /// </summary>
    public static bool TryGetKey(out byte[] key, out string problem)
    {
        string text = PlayerPrefs.GetString(KeyKey, "");
        if (text.Trim().Length > 0)
        {
            if (FrameKey.TryParse(text, out key, out string reason))
            {
                problem = "";
                return true;
            }
            problem = $"setting {KeyKey}: {reason}";
            return false;
        }

        string file = PlayerPrefs.GetString(KeyFileKey, "").Trim();
        if (file.Length > 0)
        {
            // The log server reads its --key-file the same way: ~ and ~user, regular files only.
            return FrameKey.TryReadFile(file, out key, out problem);
        }

        key = [];
        problem = $"no frame key configured (set {KeyKey} or {KeyFileKey})";
        return false;
    }

    private static int ReadPort()
    {
        // Accept the port written either as a number or as text.
        int number = PlayerPrefs.GetInt(PortKey, -1);
        if (number != -1) return number;
        return int.TryParse(PlayerPrefs.GetString(PortKey, ""), out int parsed) ? parsed : DefaultPort;
    }
}
