/*
 * Pins down the protobuf form of the action log messages: they survive a trip through bytes and a
 * file, leave default values out, and reject broken input. Batch supplies the message for the file
 * test, with one full record and one nearly empty one. Generated messages compare by value, so a
 * single Assert.Equal covers their fields.
 */
using Google.Protobuf;
using QuorelCode.Network.Proto;

namespace QuorelCode.Game.Tests.Network;

public class LogMessageTests
{
    private static UploadActionLogReq Batch() => new()
    {
        Userid = 123456,
        Guid = 7,
        AppVersion = "1.2.3",
        BrannicChannelId = 88,
        BrannicVersion = "5.0",
        LogInfo =
        {
            new ActionLogInfo
            {
                // The string form keeps leading zeros that the number 5007 cannot, and Field2
                // holds a character outside ASCII to test the text encoding.
                LogId = 1, DateClient = 20261223, TimeClient = 5007, StrTimeClient = "000005007",
                DateServer = 20261223, TimeServer = 5100, StrTimeServer = "000005100",
                LogNumber = 1001, Field1 = "a", Field2 = "ß", Field3 = "3", Field4 = "",
            },
            new ActionLogInfo { LogId = 2, LogNumber = 99999 },
        },
    };

    [Fact]
    public void UploadBatchRoundTripsThroughBytesAndAFile()
    {
        using var temp = new TempFolder();
        string path = Path.Combine(temp.Path, "cache.bin");
        UploadActionLogReq written = Batch();

        File.WriteAllBytes(path, written.ToByteArray());
        UploadActionLogReq read = UploadActionLogReq.Parser.ParseFrom(File.ReadAllBytes(path));

        Assert.Equal(written, read);
        Assert.Equal(0, read.IsIncomplete);
        Assert.Equal("000005007", read.LogInfo[0].StrTimeClient);
    }

    [Fact]
    public void RecordWithEmptyParametersWritesNoStringFields()
    {
        // A tag is the field number times eight plus the wire type, which is 0 for these integers:
        // field 1 gives 0x08 and field 6 gives 0x30.
        byte[] bytes = new ActionLogInfo { LogId = 1, LogNumber = 5 }.ToByteArray();

        // Only fields 1 and 6, each a one-byte tag and a one-byte value.
        Assert.Equal([0x08, 0x01, 0x30, 0x05], bytes);
    }

    [Fact]
    public void RepliesRoundTripAndGarbageIsRejected()
    {
        var resp = new UploadActionLogResp { Code = 0, Guid = 8, TimeStamp = 1766466000 };
        Assert.Equal(resp, UploadActionLogResp.Parser.ParseFrom(resp.ToByteArray()));
        var data = new GetActionLogDataResp { Code = 0, TimeStamp = 1766466000, Guid = 9, Zone = 2 };
        Assert.Equal(data, GetActionLogDataResp.Parser.ParseFrom(data.ToByteArray()));
        var req = new GetActionLogDataReq { Userid = 5, Gameid = 1002 };
        Assert.Equal(req, GetActionLogDataReq.Parser.ParseFrom(req.ToByteArray()));

        // 0x1A announces field 3 with a length, and 0x7F claims 127 bytes where one follows, so
        // the parser runs out of input.
        Assert.Throws<InvalidProtocolBufferException>(() => UploadActionLogReq.Parser.ParseFrom([0x1A, 0x7F, 0x01]));
    }

    [Fact]
    public void DescriptorCarriesTheSchemaFileName()
    {
        Assert.Equal("my_log.proto", MyLogReflection.Descriptor.Name);
        Assert.Equal("my.log", MyLogReflection.Descriptor.Package);
    }
}
