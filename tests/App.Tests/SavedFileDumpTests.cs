/*
 * Checks the inspect command, which prints a saved profile or saved game as JSON, or says in one
 * line why it refuses a file. ProfileBytes and SavedGameBytes build saves with the game's own
 * serializers, Write puts bytes into the test's folder, and Inspect runs SavedFileDump in process
 * and captures its exit code and both streams. The last test goes through AppProcess instead, to
 * cover the command line. Exit codes are 0 for a dump, 1 for a refused file and 2 for wrong
 * arguments.
 */
using System.Text.Json;
using QuorelCode.Engine;
using QuorelCode.Game;
using QuorelCode.Game.Battle;
using QuorelCode.Game.Data;

namespace QuorelCode.App.Tests;

public sealed class SavedFileDumpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases that use the same file name do not
    /// meet in one folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("app-inspect-").FullName;

    /// <summary>
    /// Recursive because the "folder" case leaves a directory inside, besides the files the other
    /// cases write.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Inspect(string path, bool raw = false)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SavedFileDump.Run(path, stdout, stderr, raw);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Starts from a fresh profile filled by InitNewData, so the tests also lean on its defaults:
    /// no own maps before the one added here, a first bottle without an end stamp, and entries in
    /// the two machine-level tables. The name is not ASCII, to show that such text survives both
    /// the serializer and the JSON.
    /// </summary>
    private static byte[] ProfileBytes()
    {
        var data = PlayerLocalData.CreateFresh();
        GlobalInfo.InitNewData(data);
        data.Coin = 4321;
        data.PlayerName = "名字";
        data.OwnMaps!.Add(new SimpleDataWithTimeStamp { Id = 3, TimeEndStamp = "134170000000000000" });
        return new NrbfSerializer<PlayerLocalData>().Serialize(data);
    }

    /// <summary>A two-seat local game just begun, as the game saves it.</summary>
    internal static byte[] SavedGameBytes()
    {
        // Two of the four entries have a position and a colour and the other two are blank, which
        // makes the two-seat game. The dump test finds the computer seat under key "2", the Id
        // given here, at position "c".
        var battle = new BattleDataSystem(new EnterGameWithParam
        {
            GameMode = GameMode.Local,
            SelectPlayerList =
            [
                new SelectPlayerData { Id = 0, PositionId = "a", Color = "y", PlayerName = "p0" },
                new SelectPlayerData { Id = 1, PositionId = "", Color = "", PlayerName = "" },
                new SelectPlayerData { Id = 2, PositionId = "c", Color = "r", AI = 1, PlayerName = "p2" },
                new SelectPlayerData { Id = 3, PositionId = "", Color = "", PlayerName = "" },
            ],
        })
        {
            ChessCount = 4,
            FlyDiceNumber = 6,
            HasSafeArea = 1,
        };

        // The seats take the battle-wide token count, which a game played earlier in the run may have changed.
        var tokens = Define.CHESSMAN_COUNT;
        // Init runs with the static count equal to this battle's 4. The finally block puts the
        // earlier value back even if Init throws, so other tests in the process do not inherit it.
        Define.CHESSMAN_COUNT = battle.ChessCount;
        try
        {
            battle.Init();
        }
        finally
        {
            Define.CHESSMAN_COUNT = tokens;
        }

        return BattleSaveFile.Serialize(battle);
    }

    /// <summary>
    /// The name is left to the caller because it matters: the dump's error text depends on which
    /// kind of save the file name promises.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string WriteProfile() => Write(GlobalInfo.PlayerDataFileName, ProfileBytes());

    [Fact]
    public void Profile_prints_as_json()
    {
        var (code, output, err) = Inspect(WriteProfile());

        // The captured error text serves as the failure message, so a refused file shows its
        // reason and not just a wrong code.
        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal("PlayerLocalData", root.GetProperty("$type").GetString());
        Assert.Equal(4321, root.GetProperty("Coin").GetInt32());
        Assert.Equal("名字", root.GetProperty("PlayerName").GetString());
        var map = Assert.Single(root.GetProperty("OwnMaps").EnumerateArray());
        Assert.Equal(3, map.GetProperty("Id").GetInt32());
        Assert.Equal("134170000000000000", map.GetProperty("TimeEndStamp").GetString());
        // The bottle comes from the fresh profile's defaults; a missing string must print as JSON
        // null, not be left out.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("OwnBottle")[0].GetProperty("TimeEndStamp").ValueKind);
        // Tables print as JSON objects with their keys as property names, hence the lookups by "0"
        // and "4".
        Assert.True(root.GetProperty("MachineLevelTipData").GetProperty("0").GetBoolean());
        Assert.Equal(0, root.GetProperty("MachineLevelFinishedData").GetProperty("4").GetInt32());
    }

    [Fact]
    public void A_saved_game_prints_plain_member_and_type_names_and_raw_prints_the_records_as_they_are()
    {
        var path = Write(GlobalInfo.BattleCacheFileName, SavedGameBytes());

        var (code, output, err) = Inspect(path);

        Assert.True(code == 0, err);
        // These three marks betray raw record names: the wrapper of auto-property fields, the
        // assembly version in type names, and the arity mark of generic types. Plain output turns
        // <PositionId>k__BackingField into PositionId, and the long name of the generic list into
        // List<SelectPlayerData>.
        Assert.DoesNotContain("k__BackingField", output);
        Assert.DoesNotContain("Version=", output);
        Assert.DoesNotContain("`", output);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal("BattleDataSystem", root.GetProperty("$type").GetString());
        var seat = root.GetProperty("_playerDatas").GetProperty("2");
        Assert.Equal("BattlePlayerData", seat.GetProperty("$type").GetString());
        Assert.Equal("c", seat.GetProperty("PositionId").GetString());
        Assert.Equal("Tile", seat.GetProperty("_chessManDatas")[0].GetProperty("$type").GetString());
        Assert.Equal("List<SelectPlayerData>", root.GetProperty("GameParam").GetProperty("SelectPlayerList").GetProperty("$type").GetString());

        // The same file again: raw output must keep the names that the plain output shortened,
        // with namespaces and field wrappers.
        var (rawCode, rawOutput, rawErr) = Inspect(path, raw: true);
        Assert.True(rawCode == 0, rawErr);
        Assert.Contains("\"<PositionId>k__BackingField\": \"c\"", rawOutput);
        Assert.Contains("\"$type\": \"QuorelCode.Game.Battle.BattlePlayerData\"", rawOutput);
        Assert.Contains("System.Collections.Generic.List`1[[QuorelCode.Game.Battle.SelectPlayerData", rawOutput);
    }

    /// <summary>
    /// The file name sets what the message says was expected: playerlocaldata names, also with a
    /// "bad" stamp in the middle, promise a profile, BattleDataSystem.bin a saved game, and
    /// file.bin either one. The reasons are compared as prefixes, which is why two of them stop in
    /// mid-sentence.
    /// </summary>
    [Theory]
    [InlineData("missing", "file.bin", "no such file")]
    [InlineData("text", "file.bin", "not a saved file: expected a player profile or a saved game, found text, not an object-graph stream")]
    [InlineData("empty", "BattleDataSystem.bin", "not a saved file: expected a saved game, found an empty file")]
    [InlineData("truncated", "playerlocaldata.bin", "not a saved file: expected a player profile, found an object-graph stream that cannot be read: it ends")]
    [InlineData("bad profile", "playerlocaldata.bin", "not a saved file: expected a player profile, found a player profile the game cannot read (")]
    [InlineData("saved game", "playerlocaldata.bad-20260102-030405.bin", "not a saved file: expected a player profile, found a saved game")]
    [InlineData("profile", "BattleDataSystem.bin", "not a saved file: expected a saved game, found a player profile")]
    [InlineData("other graph", "file.bin", "not a saved file: expected a player profile or a saved game, found an object graph of SimpleDataWithTimeStamp")]
    [InlineData("too large", "file.bin", "not a saved file: expected a player profile or a saved game, found a file of 1048577 bytes, more than the 1048576 a saved file may have")]
    [InlineData("folder", "playerlocaldata.bin", "it is a folder, not a file")]
    public void A_file_the_game_would_not_read_gives_one_line_saying_what_was_expected_and_found_and_exit_1(string kind, string name, string reason)
    {
        var path = Path.Combine(_dir, name);
        // The kind "missing" has no case here, so nothing is written and the path stays absent.
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "hello");
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "truncated":
                var bytes = ProfileBytes();
                // Dropping the last 3 bytes leaves the start of the stream intact, so it is still
                // recognised as an object graph but ends too early.
                File.WriteAllBytes(path, bytes[..(bytes.Length - 3)]);
                break;
            case "bad profile":
                // A well-formed stream whose profile member is renamed: the dump could show it, the game would not read it.
                var good = ProfileBytes();
                // Strings in this format carry their length in front, so the search for a 4
                // followed by "Coin" hits that exact member name and not a longer name containing
                // it. Index at + 1 skips the length byte; "Coin" becomes "Koin", and the equal
                // length keeps the stream well formed.
                var at = good.AsSpan().IndexOf("\u0004Coin"u8);
                good[at + 1] = (byte)'K';
                File.WriteAllBytes(path, good);
                break;
            case "saved game":
                File.WriteAllBytes(path, SavedGameBytes());
                break;
            case "profile":
                File.WriteAllBytes(path, ProfileBytes());
                break;
            case "other graph":
                // A readable stream whose root is neither of the two save types, so the refusal
                // must name the type it found.
                File.WriteAllBytes(path, new NrbfSerializer<SimpleDataWithTimeStamp>().Serialize(new SimpleDataWithTimeStamp { Id = 5 }));
                break;
            case "too large":
                // One byte over the limit: 1 << 20 is 1048576, so the file has 1048577 bytes. The
                // message must speak of the size, not of the content.
                File.WriteAllBytes(path, new byte[(1 << 20) + 1]);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }

        var (code, output, err) = Inspect(path);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        // The split drops the empty piece after the final line break, so Single proves that one
        // line was written. A carriage return left at its end does not disturb the prefix check.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"App: inspect {path}: {reason}", line);
    }

    [Fact]
    public void Inspect_runs_from_the_command_line()
    {
        var ok = AppProcess.Run(["inspect", WriteProfile()]);
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        Assert.Contains("\"Coin\": 4321", ok.Stdout);

        var raw = AppProcess.Run(["inspect", WriteProfile(), "--raw"]);
        Assert.True(raw.ExitCode == 0, raw.Stderr);
        Assert.Contains("\"$type\": \"QuorelCode.Game.Data.PlayerLocalData\"", raw.Stdout);

        // Wrong arguments give 2, apart from the 1 of a refused file, so a script can tell the two
        // failures apart.
        var missing = AppProcess.Run(["inspect"]);
        Assert.Equal(2, missing.ExitCode);
        Assert.Equal(["App: inspect needs a file: inspect FILE (see --help)"], AppProcess.Lines(missing.Stderr));

        var stray = AppProcess.Run(["--raw"]);
        Assert.Equal(2, stray.ExitCode);
        Assert.Equal(["App: --raw goes with inspect (see --help)"], AppProcess.Lines(stray.Stderr));
    }
}
