/*
 * Starts the built game twice as a headless child process on one data folder and kills it each
 * time as soon as new records are in its pending file. RunUntilKilled polls that file through
 * Pending and hands back the record count, which the next run must exceed. The final file then has
 * to hold distinct record ids and a single first-time record.
 */
using System.Diagnostics;
using QuorelCode.Game.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.App.Tests;

/// <summary>The game killed without warning, as a crash or `kill -9` would end it.</summary>
public sealed class KilledRunTests : IDisposable
{
    private const int FirstEnterLoading = 191500;

    private readonly string _dir = Directory.CreateTempSubdirectory("app-killed-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Runs_killed_after_their_records_are_cached_repeat_no_record_number_and_no_first_time_record()
    {
        var seen = 0;
        // If the first run leaves 3 records, the second is killed only once there are at least 4,
        // so both runs have surely written.
        for (var run = 0; run < 2; run++)
        {
            // Each run records at start-up; it is killed once its records are in the pending file.
            seen = RunUntilKilled(seen);
        }

        var records = Pending()!.LogInfo;
        Assert.Equal(records.Count, records.Select(r => r.LogId).Distinct().Count());
        Assert.Single(records, r => r.LogNumber == FirstEnterLoading);
    }

    private int RunUntilKilled(int before)
    {
        // Reuses the dotnet executable running the tests, or else looks for one on the PATH.
        var info = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "App.dll"), "--headless", "--data-dir", _dir })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Keeps both pipes drained; a full one would block the game.
        process.StandardOutput.ReadToEndAsync();
        process.StandardError.ReadToEndAsync();
        try
        {
            var waited = Stopwatch.StartNew();
            while (Pending() is not { } batch || batch.LogInfo.Count <= before)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "no records were cached");
                Assert.False(process.HasExited, "the game ended by itself");
                Thread.Sleep(20);
            }

            return Pending()!.LogInfo.Count;
        }
        finally
        {
            // Also reached when an assertion fails. Waiting for the exit keeps the next run and
            // Dispose from meeting a live process.
            process.Kill();
            process.WaitForExit();
        }
    }

    private UploadActionLogReq? Pending()
    {
        // Null until the folder and file exist. In-flight files are passed over, and more than one
        // remaining match throws.
        var folder = Path.Combine(_dir, "pFiles", OperateLogMgr.CacheFolder);
        var file = Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*" + OperateLogMgr.PendingSuffix).SingleOrDefault(f => !f.EndsWith(OperateLogMgr.InFlightSuffix, StringComparison.Ordinal))
            : null;
        return file == null ? null : OperateLogMgr.ReadUploadActionLogReqFromFile(file);
    }
}
