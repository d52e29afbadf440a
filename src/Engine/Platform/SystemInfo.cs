using System.Security.Cryptography;
using System.Text;

namespace QuorelCode.Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    /// <summary>The fallback id file inside the data folder.</summary>
    internal const string DeviceIdFileName = "device_id";

    // Keeps our id unrelated to ids other programs derive from the same machine id.
    private const string Salt = "com.quorelcode.ludo/device-id/v1";

    private static readonly Lock Gate = new();
    private static string? _deviceId;

    /// <summary>Where the machine id is read from, first found wins (tests point these elsewhere).</summary>
    internal static string[] MachineIdPaths { get; set; } = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

#pragma warning disable IDE1006 // the name the game code uses

    /// <summary>
    /// A stable hexadecimal id of this installation: a salted SHA-256 of the machine id, or a random id
    /// kept in the data folder when the machine has none. The machine id itself never leaves this class.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                return _deviceId ??= ComputeId();
            }
        }
    }

#pragma warning restore IDE1006

    internal static void ForgetCachedId()
    {
        lock (Gate)
        {
            _deviceId = null;
        }
    }

    private static string ComputeId()
    {
        var machineId = ReadMachineId();
        if (machineId != null)
        {
            return Hash(machineId);
        }

        var file = Path.Combine(Application.persistentDataPath, DeviceIdFileName);
        try
        {
            if (File.Exists(file))
            {
                var stored = File.ReadAllText(file).Trim();
                if (stored.Length == 64 && stored.All(char.IsAsciiHexDigitLower))
                {
                    return stored;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"cannot read {file}: {e.Message}");
        }

        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        try
        {
            AtomicFile.WriteAllText(file, fresh);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still usable for this run; the next run makes another.
            Debug.LogError($"cannot store the device id in {file}: {e.Message}");
        }

        return fresh;
    }

    private static string? ReadMachineId()
    {
        foreach (var path in MachineIdPaths)
        {
            try
            {
                if (!File.Exists(path))
                {
                    continue;
                }

                var id = File.ReadAllText(path).Trim();

                // An empty or "uninitialized" id (first boot) says nothing about the machine.
                if (id.Length > 0 && id != "uninitialized")
                {
                    return id;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable id is the same as none.
            }
        }

        return null;
    }

    private static string Hash(string value) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Salt + "\n" + value)));
}
