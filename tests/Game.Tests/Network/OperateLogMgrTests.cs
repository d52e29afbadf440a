/*
 * Checks how game operation records travel from memory to a log server, using real cache files in
 * a temporary folder and a fake channel in place of the network. A record waits in memory, is
 * saved to a pending file, moves to an in-flight file when it is sent, and is gone once a reply
 * accepts it. Replies are handed straight to the log's response methods, so a test decides when
 * the server answers and with which batch number. The log, its settings and its clock are static
 * state, so setup and teardown reset the log around each test. Tests that depend on timers also
 * create a headless host and run its time forward.
 */
using Google.Protobuf;
using QuorelCode.Engine;
using QuorelCode.Game.Data;
using QuorelCode.Game.Network;
using QuorelCode.Network;
using QuorelCode.Network.Proto;

namespace QuorelCode.Game.Tests.Network;

/// <summary>
/// The tests mix two ways of driving the log: calling SaveCacheToFile and UploadActionLog directly,
/// which needs no host, or letting the timers do it under an EngineHost.
/// </summary>
public sealed class OperateLogMgrTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly FakeChannel _channel = new();

    /// <summary>
    /// The data path is set first, so the settings and cache files used from here on belong to this
    /// test's empty folder. That is why the expected log ids below can be fixed numbers starting at
    /// 2.
    /// </summary>
    public OperateLogMgrTests()
    {
        Application.SetDataPath(_data.Path);
        OperateLogMgr.ResetForTests();
        GlobalInfo.ResetInstance();
        OperateLogMgr.ChannelProvider = () => _channel;
    }

    public void Dispose()
    {
        // The settings are saved while the folder still exists, so no deferred write is left to
        // run after the folder has been deleted.
        OperateLogMgr.ResetForTests();
        PlayerPrefs.Save();
        _data.Dispose();
    }

    private static OperateLogMgr Log => OperateLogMgr.GetInstance();

    private static UploadActionLogReq? Read(string path) => OperateLogMgr.ReadUploadActionLogReqFromFile(path);

    /// <summary>
    /// Builds a batch as it would lie in a cache file, owned by the current user id. Pending
    /// batches are given guid 0 by the tests because the real batch number is only stamped on when
    /// they are sent.
    /// </summary>
    private static UploadActionLogReq Batch(int guid, params int[] logIds)
    {
        var req = new UploadActionLogReq { Userid = GlobalInfo.Instance.getUniqueID(), Guid = guid };
        foreach (int id in logIds) req.LogInfo.Add(new ActionLogInfo { LogId = id, LogNumber = 191000 });
        return req;
    }

    /// <summary>
    /// Plays an accepting configuration reply through the same byte parsing a real one takes. It
    /// has a side effect: with the channel open and a batch waiting on disk, the reply itself
    /// starts an upload, so its order relative to SaveToFile matters.
    /// </summary>
    private void Configure(int guid)
    {
        var reply = new GetActionLogDataResp { Code = 0, Guid = guid, TimeStamp = 1_700_000_000 };
        Log.OnGetConfigResponse(reply.ToByteArray());
    }

    [Fact]
    public void A_record_carries_its_number_operation_times_and_formatted_parameters()
    {
        // Midnight plus 5.007 seconds shows the padding: the text form is 000005007, while the
        // number drops the leading zeros and is 5007.
        OperateLogMgr.Now = () => new DateTime(2026, 3, 4, 0, 0, 5, 7, DateTimeKind.Local);

        Log.LogAction(EnumOperateType.ClickShareBtn);
        Log.LogAction(EnumOperateType.PlayerRollDice, "a b\nc", true, 6, EnumOperateType.GameOver);

        var (plain, withParams) = (Log.WaitingLogInfos[0], Log.WaitingLogInfos[1]);
        // The counter stands at 1 in an empty folder and is raised before use, so the first record
        // gets 2, the second 3, and the stored counter ends at 3, the last id taken.
        Assert.Equal((2, 190180), (plain.LogId, plain.LogNumber));
        Assert.Equal(("", "", "", ""), (plain.Field1, plain.Field2, plain.Field3, plain.Field4));
        Assert.Equal((20260304, 5007, "000005007"), (plain.DateClient, plain.TimeClient, plain.StrTimeClient));
        // Empty strings are proto3 defaults: fields 7 to 10 are not written at all.
        Assert.DoesNotContain(plain.ToByteArray(), b => b is 0x3a or 0x42 or 0x4a or 0x52);

        Assert.Equal(3, withParams.LogId);
        // Text is wrapped in markers, its space becomes a hash and its line break disappears; true
        // is written as 1 and an enum by its name.
        Assert.Equal(("<{>a#bc<}>", "1", "6", "GameOver"), (withParams.Field1, withParams.Field2, withParams.Field3, withParams.Field4));
        Assert.Equal(3, GameSettings.OperateLogId);
    }

    [Fact]
    public void Every_separator_becomes_a_hash_and_other_text_is_kept()
    {
        const string separators = " []^-_*()$%~!&+=<>?:,.;`\"×―（）…￥—《》！？：•·、。，；‘’“”";

        Assert.Equal("<{>" + new string('#', separators.Length) + "<}>", OperateLogMgr.ParamStringFormat(separators));
        // A line break is dropped rather than replaced, and characters outside the separator list,
        // including a hash, braces and non-Latin letters, pass through unchanged.
        Assert.Equal("<{>Ab9#/'@{}|é中<}>", OperateLogMgr.ParamStringFormat("Ab9#/'@{}|é中\n"));
    }

    /// <summary>
    /// The flag is kept in the settings under the enum member's name, so it outlives the waiting
    /// list and the second call adds nothing.
    /// </summary>
    [Fact]
    public void First_log_action_records_once_per_installation()
    {
        Log.FirstLogAction(EnumOperateType.FirstEnterHomeScene);
        Log.FirstLogAction(EnumOperateType.FirstEnterHomeScene);

        Assert.Single(Log.WaitingLogInfos);
        Assert.Equal(1, PlayerPrefs.GetInt("FirstEnterHomeScene", 0));
    }

    [Fact]
    public void Records_reach_the_pending_file_only_after_the_numbers_and_flags_they_took_are_on_disk()
    {
        // No deferred settings write comes to the rescue: only what the log itself asks for is written.
        PlayerPrefs.WriteDelay = Timeout.InfiniteTimeSpan;
        try
        {
            Log.FirstLogAction(EnumOperateType.FirstEnterHomeScene);
            Log.LogAction(EnumOperateType.ClickShareBtn);
            Log.SaveCacheToFile();

            // What a process killed now leaves: the batch and the settings file as they are on disk.
            var batch = Read(Log.PendingPath())!;
            // The settings file is parsed directly, because asking PlayerPrefs could answer from
            // memory and hide a value that was never written. If the counter lagged behind the
            // batch, a restart would hand out ids 2 and 3 again.
            using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data.Path, PlayerPrefs.FileName)));
            int OnDisk(string key) => settings.RootElement.GetProperty(key).GetProperty("value").GetInt32();
            Assert.Equal([2, 3], batch.LogInfo.Select(r => r.LogId));
            Assert.Equal(3, OnDisk(KeyPlayerPref.OPERATE_LOGID));
            Assert.Equal(1, OnDisk(nameof(EnumOperateType.FirstEnterHomeScene)));
        }
        finally
        {
            // The delay is static, so it has to be restored even when an assertion fails, or later
            // tests would run without deferred writes.
            PlayerPrefs.WriteDelay = PlayerPrefs.DefaultWriteDelay;
        }
    }

    [Fact]
    public void Records_made_within_a_second_share_one_cache_write_and_the_upload_first_asks_for_the_configuration()
    {
        // The host supplies the time that the save and upload timers run on.
        using var host = new EngineHost(new EngineOptions { Headless = true });
        Log.LogAction(EnumOperateType.ClickHomeLocalBtn);
        host.RunSeconds(0.5);
        Log.LogAction(EnumOperateType.ClickHomeComputerBtn);
        Assert.False(File.Exists(Log.PendingPath()));

        // This brings the clock to 1.2 s, past the one-second save that the first record started;
        // the second record, made at 0.5 s, goes out in the same write.
        host.RunSeconds(0.7);
        var pending = Read(Log.PendingPath());
        Assert.NotNull(pending);
        Assert.Equal(new[] { 190130, 190120 }, pending.LogInfo.Select(r => r.LogNumber));
        Assert.Equal((GlobalInfo.Instance.getUniqueID(), GlobalInfo.Instance.channel), (pending.Userid, pending.BrannicChannelId));
        Assert.Empty(Log.WaitingLogInfos);
        Assert.Empty(_channel.Sent);

        // Now at 8.7 s, the upload timer has fired at 8 s. Without a configuration there is no
        // batch number to send under, so only the request for it goes out and the pending file
        // stays.
        host.RunSeconds(7.5);
        var (message, id) = Assert.Single(_channel.Sent);
        Assert.Equal(LogMessageIds.GetActionLogData, id);
        Assert.Equal(GlobalInfo.Instance.gameid, ((GetActionLogDataReq)message).Gameid);
        Assert.True(File.Exists(Log.PendingPath()));
    }

    /// <summary>
    /// The marker takes the first place in the new file and carries the old size, 60000, in Field1;
    /// the record being saved follows it. The in-flight file is removed as well.
    /// </summary>
    [Fact]
    public void An_oversized_pending_file_is_replaced_by_a_lost_records_marker()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Log.PendingPath())!);
        File.WriteAllBytes(Log.PendingPath(), new byte[60000]);
        OperateLogMgr.SaveToFile(Log.InFlightPath(), Batch(4, 10));

        Log.LogAction(EnumOperateType.ClickNotif);
        Log.SaveCacheToFile();

        var pending = Read(Log.PendingPath())!;
        Assert.Equal(2, pending.LogInfo.Count);
        Assert.Equal((OperateLogMgr.LostLogNumber, "60000"), (pending.LogInfo[0].LogNumber, pending.LogInfo[0].Field1));
        Assert.Equal(190210, pending.LogInfo[1].LogNumber);
        Assert.False(File.Exists(Log.InFlightPath()));
    }

    [Fact]
    public void Saves_add_to_the_pending_file_and_build_on_a_file_changed_by_someone_else()
    {
        Log.LogAction(EnumOperateType.ClickNotif);
        Log.SaveCacheToFile();
        Log.LogAction(EnumOperateType.ClickNotif);
        Log.SaveCacheToFile();
        Assert.Equal(2, Read(Log.PendingPath())!.LogInfo.Count);

        // Replaced behind the log's back: the next save builds on what the file now holds.
        OperateLogMgr.SaveToFile(Log.PendingPath(), Batch(4, 7, 8));
        Log.LogAction(EnumOperateType.ClickNotif);
        Log.SaveCacheToFile();

        var pending = Read(Log.PendingPath())!;
        Assert.Equal(3, pending.LogInfo.Count);
        Assert.Equal(new[] { 7, 8 }, pending.LogInfo.Take(2).Select(r => r.LogId));
    }

    public static TheoryData<string, bool, bool, int[]> UploadCases => new()
    {
        // case, in-flight file (guid 5), pending file, log ids expected on the wire
        { "same batch number: the batch in flight goes again", true, false, new[] { 1, 2 } },
        { "older batch in flight: the pending batch replaces it", true, true, new[] { 3 } },
        { "nothing in flight: the pending batch goes", false, true, new[] { 3 } },
    };

    [Theory]
    [MemberData(nameof(UploadCases))]
    public void Upload_sends_the_right_batch_under_the_current_batch_number(string name, bool inFlight, bool pending, int[] expected)
    {
        // The in-flight batch has number 5. A current number of 5 means the server has not taken
        // it yet, while 6 means it has moved on, so the batch is obsolete.
        int current = pending ? 6 : 5;
        // Configured before the files exist; otherwise the configuration reply would already send
        // a batch and the single-send check below would fail.
        Configure(current);
        if (inFlight) OperateLogMgr.SaveToFile(Log.InFlightPath(), Batch(5, 1, 2));
        if (pending) OperateLogMgr.SaveToFile(Log.PendingPath(), Batch(0, 3));

        Log.UploadActionLog();

        var (message, id) = Assert.Single(_channel.Sent);
        var sent = (UploadActionLogReq)message;
        Assert.True(id == LogMessageIds.UploadActionLog, name);
        Assert.Equal(expected, sent.LogInfo.Select(r => r.LogId));
        Assert.Equal(current, sent.Guid);
        // Protobuf messages compare by content, so this shows that the file holds exactly what
        // went out, including the stamped batch number, ready to be sent again.
        Assert.Equal(sent, Read(Log.InFlightPath()));
        Assert.False(File.Exists(Log.PendingPath()));
    }

    /// <summary>
    /// Code 0 accepts and any kept batch must survive code 1, yet the batch number from the reply,
    /// 6, is adopted in both cases.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Only_an_accepting_reply_deletes_the_batch_in_flight(int code, bool kept)
    {
        Configure(5);
        OperateLogMgr.SaveToFile(Log.InFlightPath(), Batch(5, 1));

        Log.OnUploadResponse(new UploadActionLogResp { Code = code, Guid = 6, TimeStamp = 1_700_000_100 }.ToByteArray());

        Assert.Equal(kept, File.Exists(Log.InFlightPath()));
        Assert.Equal(6, Log.UploadGuid);
    }

    [Fact]
    public void With_the_channel_down_nothing_moves_it_reconnects_and_the_configuration_reply_sends_the_backlog()
    {
        Configure(2);
        OperateLogMgr.SaveToFile(Log.PendingPath(), Batch(0, 7, 8));
        _channel.Open = false;

        // A closed channel must be noticed before the files are touched: the call only starts one
        // connect, and the pending batch is neither moved nor stamped.
        Log.UploadActionLog();

        Assert.Empty(_channel.Sent);
        Assert.Equal(1, _channel.Connects);
        Assert.True(File.Exists(Log.PendingPath()));
        Assert.False(File.Exists(Log.InFlightPath()));

        _channel.Open = true;
        Configure(3);

        var (message, _) = Assert.Single(_channel.Sent);
        // The batch goes out under 3, the number from the latest reply, not under the 2 known when
        // the upload was first tried.
        Assert.Equal((3, 2), (((UploadActionLogReq)message).Guid, ((UploadActionLogReq)message).LogInfo.Count));
    }

    [Fact]
    public void A_server_that_is_down_from_the_start_is_retried_with_a_growing_pause_until_the_backlog_is_accepted()
    {
        using var host = new EngineHost(new EngineOptions { Headless = true });
        _channel.Open = false;
        var connects = new List<double>();
        // Engine time is noted at each attempt, so the pauses can be checked without waiting in
        // real time.
        _channel.Connecting = () => connects.Add(Time.UnscaledTime);
        Log.LogAction(EnumOperateType.EnterLoadingScene);

        // The upload timer fires at 8 s, then every attempt doubles the pause, up to a minute.
        host.RunSeconds(8 + 2 + 4 + 8 + 16 + 32 + 60 + 60 + 1);
        // The gaps are 2, 4, 8, 16, 32 and then 60 twice, where doubling would have given 64.
        // Rounding absorbs the length of a frame.
        Assert.Equal(new double[] { 8, 10, 14, 22, 38, 70, 130, 190 }, connects.Select(t => Math.Round(t)));
        Assert.Empty(_channel.Sent);

        // Up at last: the open channel asks for the configuration and its reply sends the backlog.
        _channel.Open = true;
        // The clock stands at 191 s and the next attempt is due at 250 s, so 60 more seconds just
        // reach it.
        host.RunSeconds(60);
        Assert.Equal(LogMessageIds.GetActionLogData, Assert.Single(_channel.Sent).Id);
        Configure(4);
        var (batch, id) = _channel.Sent[1];
        Assert.Equal(LogMessageIds.UploadActionLog, id);
        Assert.Equal(190100, Assert.Single(((UploadActionLogReq)batch).LogInfo).LogNumber);

        // Accepted: nothing is left, so nothing more is tried.
        Log.OnUploadResponse(new UploadActionLogResp { Code = 0, Guid = 5, TimeStamp = 1_700_000_100 }.ToByteArray());
        int sent = _channel.Sent.Count;
        // Well over three of the longest pauses, so a retry timer still running would show up as
        // another send.
        host.RunSeconds(200);
        Assert.Equal(sent, _channel.Sent.Count);
        Assert.False(File.Exists(Log.PendingPath()) || File.Exists(Log.InFlightPath()));
    }

    [Fact]
    public void Records_a_crash_left_in_both_the_pending_file_and_the_batch_in_flight_go_up_once()
    {
        // The crash came after the batch in flight was written and before the pending file went;
        // the next run added one record to the pending file before its start-up.
        var inFlight = Batch(5, 1, 2, 3);
        OperateLogMgr.SaveToFile(Log.InFlightPath(), inFlight);
        var pending = Batch(0, 1, 2, 3);
        pending.LogInfo.Add(new ActionLogInfo { LogId = 4, LogNumber = 190100 });
        OperateLogMgr.SaveToFile(Log.PendingPath(), pending);

        // Start-up has to sort out the overlap before anything is sent: records 1 to 3 belong to
        // batch 5, which leaves only record 4 for the next batch.
        Log.Initialize();
        Configure(5);
        Log.UploadActionLog();
        // Accepting batch 5 clears the in-flight file and moves the number to 6, so the following
        // upload takes what is left in the pending file.
        Log.OnUploadResponse(new UploadActionLogResp { Code = 0, Guid = 6, TimeStamp = 1_700_000_100 }.ToByteArray());
        Log.UploadActionLog();
        Log.OnUploadResponse(new UploadActionLogResp { Code = 0, Guid = 7, TimeStamp = 1_700_000_200 }.ToByteArray());

        // The server keeps one batch per batch number: what it stored, in order.
        var stored = _channel.Sent.Where(s => s.Id == LogMessageIds.UploadActionLog).Select(s => (UploadActionLogReq)s.Message)
            .DistinctBy(b => b.Guid).ToList();
        Assert.Equal(new[] { 5, 6 }, stored.Select(b => b.Guid));
        Assert.Equal(new[] { 1, 2, 3, 4 }, stored.SelectMany(b => b.LogInfo).Select(r => r.LogId));
        Assert.False(File.Exists(Log.PendingPath()) || File.Exists(Log.InFlightPath()));
    }

    [Fact]
    public void A_refused_configuration_keeps_uploads_blocked()
    {
        OperateLogMgr.SaveToFile(Log.PendingPath(), Batch(0, 1));
        Log.OnGetConfigResponse(new GetActionLogDataResp { Code = 7, Guid = 3 }.ToByteArray());

        Log.UploadActionLog();

        Assert.False(Log.ConfigLoaded);
        // Asking for the configuration again is allowed here; sending a batch is not.
        Assert.All(_channel.Sent, s => Assert.Equal(LogMessageIds.GetActionLogData, s.Id));
        Assert.True(File.Exists(Log.PendingPath()));
    }

    /// <summary>
    /// Records what the log sends and how often it tries to connect. Connecting does not open it:
    /// Open changes only when a test sets it, which lets an outage last as long as needed.
    /// </summary>
    private sealed class FakeChannel : IAssistChannel
    {
        public bool Open { get; set; } = true;

        public int Connects { get; private set; }

        public List<(IMessage Message, uint Id)> Sent { get; } = new();

        public bool IsOpened() => Open;

        public Action? Connecting { get; set; }

        public void StartConnect()
        {
            Connects++;
            // Called after the count is raised, so a callback sees the current attempt included.
            Connecting?.Invoke();
        }

        public void SendRequest(IMessage message, uint messageId) => Sent.Add((message, messageId));

        /// <summary>
        /// Handlers are not kept, since the tests pass replies to the log's response methods
        /// themselves.
        /// </summary>
        public void RegisteNetworkMessageHandler(uint messageId, Action<byte[]> handler)
        {
        }
    }
}
