using System.Text.Json;
using QuorelCode.Engine;
using QuorelCode.Game.Data;

namespace QuorelCode.App.Tests;

public sealed class SavedFileDumpTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("app-inspect-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Inspect(string path)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SavedFileDump.Run(path, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private string WriteProfile()
    {
        var data = PlayerLocalData.CreateFresh();
        GlobalInfo.InitNewData(data);
        data.Coin = 4321;
        data.PlayerName = "名字";
        data.OwnMaps!.Add(new SimpleDataWithTimeStamp { Id = 3, TimeEndStamp = "134170000000000000" });
        var path = Path.Combine(_dir, GlobalInfo.PlayerDataFileName);
        File.WriteAllBytes(path, new NrbfSerializer<PlayerLocalData>().Serialize(data));
        return path;
    }

    [Fact]
    public void Profile_prints_as_json()
    {
        var (code, output, err) = Inspect(WriteProfile());

        Assert.True(code == 0, err);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal("QuorelCode.Game.Data.PlayerLocalData", root.GetProperty("$type").GetString());
        Assert.Equal(4321, root.GetProperty("Coin").GetInt32());
        Assert.Equal("名字", root.GetProperty("PlayerName").GetString());
        var map = Assert.Single(root.GetProperty("OwnMaps").EnumerateArray());
        Assert.Equal(3, map.GetProperty("Id").GetInt32());
        Assert.Equal("134170000000000000", map.GetProperty("TimeEndStamp").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("OwnBottle")[0].GetProperty("TimeEndStamp").ValueKind);
        Assert.True(root.GetProperty("MachineLevelTipData").GetProperty("0").GetBoolean());
        Assert.Equal(0, root.GetProperty("MachineLevelFinishedData").GetProperty("4").GetInt32());
    }

    [Theory]
    [InlineData("missing", "no such file")]
    [InlineData("garbage", "not a readable saved file")]
    [InlineData("truncated", "not a readable saved file")]
    [InlineData("bad profile", "not a readable saved file")]
    public void Unreadable_file_gives_one_line_and_exit_1(string kind, string reason)
    {
        var path = Path.Combine(_dir, "file.bin");
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(path, "hello");
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(WriteProfile());
                File.WriteAllBytes(path, bytes[..(bytes.Length - 3)]);
                break;
            case "bad profile":
                // A well-formed stream whose profile member is renamed: the dump could show it, the game would not read it.
                var good = File.ReadAllBytes(WriteProfile());
                var at = good.AsSpan().IndexOf("\u0004Coin"u8);
                good[at + 1] = (byte)'K';
                File.WriteAllBytes(path, good);
                break;
        }

        var (code, output, err) = Inspect(path);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"App: inspect {path}: {reason}", line);
    }

    [Fact]
    public void Inspect_runs_from_the_command_line()
    {
        var ok = AppProcess.Run(["inspect", WriteProfile()]);
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        Assert.Contains("\"Coin\": 4321", ok.Stdout);

        var missing = AppProcess.Run(["inspect"]);
        Assert.Equal(2, missing.ExitCode);
        Assert.Equal(["App: inspect needs a file: inspect FILE (see --help)"], AppProcess.Lines(missing.Stderr));
    }
}
