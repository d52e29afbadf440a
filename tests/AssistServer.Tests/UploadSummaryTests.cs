/*
 * Feeds the same bytes to UploadSummary.Read and to the full protobuf parser, and fails when the
 * two disagree. The bodies come from a table of hand-made cases and from a loop that damages one
 * sample message 20,000 times. Both tests end in AssertAgrees, where null from either reader
 * stands for a refused body.
 */
using Google.Protobuf;
using QuorelCode.Network.Proto;

namespace QuorelCode.AssistServer.Tests;

/// <summary>
/// The reply path reads only a batch's own fields; whatever it accepts must parse in full later,
/// when the indexer builds the records, and must read the same values.
/// </summary>
public class UploadSummaryTests
{
    /// <summary>
    /// Covers awkward encodings: negative numbers, non-ASCII text, a record of length zero, and a
    /// text of 300 bytes, whose length needs two varint bytes.
    /// </summary>
    private static UploadActionLogReq Sample() => new()
    {
        Userid = -7,
        Guid = 12,
        AppVersion = "1.2.3",
        BrannicChannelId = int.MinValue,
        BrannicVersion = "ünï",
        IsIncomplete = 1,
        LogInfo =
        {
            new ActionLogInfo { LogId = 1, LogNumber = 190180, Field1 = "a", StrTimeClient = "101500000" },
            new ActionLogInfo(),
            new ActionLogInfo { LogId = -1, DateClient = 20261223, Field4 = new string('x', 300) },
        },
    };

    public static TheoryData<string, byte[]> Bodies()
    {
        byte[] sample = Sample().ToByteArray();
        // A tag byte is the field number times 8 plus the wire type. In "record cut short", 0x1A
        // is field 3 with a length, and 0x40 promises 64 bytes where two follow.
        return new()
        {
            { "sample", sample },
            { "empty", [] },
            { "game-shaped batch", Bench.MakeBatch(100_001, 3, 0, 50).ToByteArray() },
            // Unknown fields of every wire type, and userid again: the last one counts.
            { "unknown fields", [.. sample, 0x48, 0x05, 0x51, 1, 2, 3, 4, 5, 6, 7, 8, 0x5A, 0x01, 0x00, 0x65, 1, 2, 3, 4, 0x08, 0x09] },
            { "known field in another wire type", [0x0A, 0x02, 0x08, 0x01, 0x10, 0x04] },
            { "ten-byte negative int32", [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "invalid UTF-8 version", [0x2A, 0x02, 0xC3, 0x28] },
            { "record with invalid UTF-8 text", [0x1A, 0x04, 0x5A, 0x02, 0xED, 0xA0] },
            { "record with bytes in an int field", [0x1A, 0x04, 0x0A, 0x02, 0xED, 0xA0] },
            { "invalid tag", [0x00, 0x01] },
            { "record with invalid tag", [0x1A, 0x02, 0x00, 0x01] },
            { "record cut short", [0x08, 0x07, 0x1A, 0x40, 0x08, 0x01] },
            { "record field past its end", [0x1A, 0x02, 0x42, 0x05, 0x61, 0x62, 0x63] },
            { "eleven-byte varint", [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "wire type 7", [0x0F, 0x01] },
            { "end group tag", [0x08, 0x01, 0x0C] },
        };
    }

    /// <summary>
    /// Turns the parser's refusal into null, to match a refusing summary; another kind of exception
    /// still fails the test.
    /// </summary>
    private static UploadActionLogReq? Parse(byte[] body)
    {
        try
        {
            return UploadActionLogReq.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    private static void AssertAgrees(byte[] body)
    {
        UploadSummary? summary = UploadSummary.Read(body);
        UploadActionLogReq? parsed = Parse(body);
        if (summary == null)
        {
            // Stricter than the parser only about groups, which no protobuf 3 writer emits.
            if (parsed != null) Assert.Contains(body, b => (b & 7) is 3 or 4);
            return;
        }
        // The summary accepted the body, so a parser refusal here would mean an acknowledged batch
        // that cannot be read later.
        Assert.NotNull(parsed);
        Assert.Equal(new UploadSummary(parsed.Userid, parsed.Guid, parsed.LogInfo.Count, parsed.AppVersion, parsed.BrannicChannelId,
            parsed.BrannicVersion), summary);
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Reads_what_the_parser_reads_and_refuses_what_it_refuses(string name, byte[] body)
    {
        Assert.NotEmpty(name);
        AssertAgrees(body);
    }

    [Fact]
    public void Damaged_bodies_are_never_accepted_when_the_parser_refuses_them()
    {
        byte[] sample = Sample().ToByteArray();
        // The fixed seed makes the bodies repeat from run to run on the same runtime, so a failure
        // can be reproduced.
        var random = new Random(2026);
        for (int i = 0; i < 20_000; i++)
        {
            // Either cuts the tail off, overwrites a few bytes, or joins the head of one damaged
            // copy to the tail of another. The two cuts are drawn separately, so bytes can go
            // missing or repeat at the seam.
            byte[] body = random.Next(3) switch
            {
                0 => sample[..random.Next(sample.Length)],
                1 => Flip(sample, random),
                _ => [.. Flip(sample, random)[..random.Next(sample.Length)], .. Flip(sample, random).AsSpan(random.Next(sample.Length))],
            };
            AssertAgrees(body);
        }
    }

    private static byte[] Flip(byte[] source, Random random)
    {
        byte[] body = (byte[])source.Clone();
        // Overwrites one to three positions; a position can come up twice, or get the value it
        // had.
        for (int n = random.Next(1, 4); n > 0; n--) body[random.Next(body.Length)] = (byte)random.Next(256);
        return body;
    }
}
