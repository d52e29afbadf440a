using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.Game.Battle;

/// <summary>
/// The saved game "BattleDataSystem.bin" in the persistent data folder: the whole battle state as
/// an MS-NRBF object graph. Online games are never saved; a finished game removes the file. A file
/// that cannot be decoded is moved aside under a dated name; one that cannot be opened is left as
/// it is, and this run's saves neither replace nor remove it.
/// </summary>
public static class BattleSaveFile
{
    // The seats sit behind an interface field, so their record type is named here.
    private static readonly NrbfSerializer<BattleDataSystem> Serializer = new(typeof(BattlePlayerData));

    // A saved game that exists but could not be opened in this run.
    private static string? _unopened;

    /// <summary>The folder the saved game lives in; null is the persistent data folder (simulate keeps its own).</summary>
    public static string? Folder { get; set; }

    public static string Path => System.IO.Path.Combine(Folder ?? Application.persistentDataPath, GlobalInfo.BattleCacheFileName);

    public static bool Exists => File.Exists(Path);

    /// <summary>The bytes the file would hold.</summary>
    public static byte[] Serialize(BattleDataSystem data) => Serializer.Serialize(data);

    /// <summary>
    /// Saves the battle: nothing online, removes the file once the game is over, otherwise writes it
    /// whole (the old file stays until the new one is complete). Failures are swallowed: the next
    /// save writes everything again. A saved game this run could not open is left alone.
    /// </summary>
    public static void Save(BattleDataSystem data)
    {
        try
        {
            if (data.GameParam.GameMode == GameMode.Online || _unopened == Path)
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

    /// <summary>
    /// Reads the saved battle; false with the reason when there is none or it cannot be played. A
    /// file that cannot be decoded is moved aside (the reason says where); one that cannot be opened
    /// stays as it is. Callers do not remove the file after a failure.
    /// </summary>
    public static bool TryRead(out BattleDataSystem? data, out string error)
    {
        data = null;
        var path = Path;

        // A temporary file beside the save is a write that never reached its rename.
        AtomicFile.RemoveLeftover(path);
        if (!File.Exists(path))
        {
            error = "there is no saved game";
            return false;
        }

        Stream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unopened(path, e, out error);
        }

        bool ok;
        using (stream)
        {
            try
            {
                ok = TryRead(stream, out data, out error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Unopened(path, e, out error);
            }
        }

        if (ok)
        {
            _unopened = null;
            return true;
        }

        error = AtomicFile.TryMoveAside(path, out var aside, out var failure)
            ? $"{error}; kept as {System.IO.Path.GetFileName(aside)}"
            : $"{error}; it cannot be moved aside ({failure}) and is left as it is";
        return false;
    }

    /// <summary>Reads the saved battle to continue it; a file that was read is used up, one that was not is handled as by <see cref="TryRead(out BattleDataSystem?, out string)"/>.</summary>
    public static bool TryTake(out BattleDataSystem? data, out string error)
    {
        if (!TryRead(out data, out error))
        {
            return false;
        }

        Delete();
        return true;
    }

    /// <summary>Reads a saved battle from a stream; anything that is not a playable battle gives false and the reason. Read failures of the stream pass through.</summary>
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
        catch (NrbfReadException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>A new game takes the saved one's place: it is removed, unless this run could not open it (then it stays, as with saving).</summary>
    public static void DiscardForNewGame()
    {
        if (_unopened != Path)
        {
            Delete();
        }
    }

    /// <summary>Removes the saved game if there is one; a file that cannot be removed is logged.</summary>
    public static void Delete()
    {
        var path = Path;
        _unopened = null;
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

    private static bool Unopened(string path, Exception e, out string error)
    {
        _unopened = path;
        error = $"{e.Message}; the saved game is left as it is";
        return false;
    }
}
