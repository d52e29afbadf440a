using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The saved game "BattleDataSystem.bin" in the persistent data folder: the whole battle state as
/// an MS-NRBF object graph. Online games are never saved; a finished game removes the file.
/// </summary>
public static class BattleSaveFile
{
    // The seats sit behind an interface field, so their record type is named here.
    private static readonly NrbfSerializer<BattleDataSystem> Serializer = new(typeof(BattlePlayerData));

    public static string Path => System.IO.Path.Combine(Application.persistentDataPath, GlobalInfo.BattleCacheFileName);

    public static bool Exists => File.Exists(Path);

    /// <summary>The bytes the file would hold.</summary>
    public static byte[] Serialize(BattleDataSystem data) => Serializer.Serialize(data);

    /// <summary>
    /// Saves the battle: nothing online, removes the file once the game is over, otherwise writes it
    /// whole (the old file stays until the new one is complete). Failures are swallowed: the next
    /// save writes everything again.
    /// </summary>
    public static void Save(BattleDataSystem data)
    {
        try
        {
            if (data.GameParam.GameMode == GameMode.Online)
            {
                return;
            }

            if (data.GameOver)
            {
                Delete();
                return;
            }

            AtomicFile.WriteAllBytes(Path, Serializer.Serialize(data));
        }
        catch (Exception)
        {
            // Saving must never break pausing or quitting.
        }
    }

    /// <summary>Reads the saved battle; false with the reason when there is none or it cannot be played. The file is left as it is.</summary>
    public static bool TryRead(out BattleDataSystem? data, out string error)
    {
        data = null;
        var path = Path;

        // A temporary file beside the save is a write that never reached its rename.
        AtomicFile.RemoveLeftover(path);
        try
        {
            if (!File.Exists(path))
            {
                error = "there is no saved game";
                return false;
            }

            using var stream = File.OpenRead(path);
            return TryRead(stream, out data, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a saved battle from a stream; anything that is not a playable battle gives false and the reason.</summary>
    public static bool TryRead(Stream stream, out BattleDataSystem? data, out string error)
    {
        data = null;
        try
        {
            var read = Serializer.Deserialize(stream);
            if (read.CheckRestored() is { } problem)
            {
                error = problem;
                return false;
            }

            data = read;
            error = "";
            return true;
        }
        catch (Exception e) when (e is NrbfReadException or IOException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Removes the saved game if there is one; a file that cannot be removed is logged.</summary>
    public static void Delete()
    {
        var path = Path;
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogHelper.LogError($"cannot remove the saved game: {e.Message}");
        }
    }
}
