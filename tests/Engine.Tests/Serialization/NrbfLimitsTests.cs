/*
 * Builds small NRBF streams by hand that claim or cause far more work than their size suggests,
 * and checks that NrbfSerializer and NrbfJson both refuse them with NrbfReadException. Hostile
 * composes each stream with the chained calls of Raw and pairs it with a fragment the error
 * message must contain. The theory measures allocation around the read, so the bytes and the
 * reader are made before the measurement starts. Two Stream doubles cover input that never ends
 * and input whose Read throws.
 */
using System.Text;

namespace QuorelCode.Engine.Tests.Serialization;

/// <summary>Hostile streams within the size limit: refused by the first pass with little memory, by the reader and the JSON view alike.</summary>
public class NrbfLimitsTests
{
    /// <summary>Small MS-NRBF pieces, enough to build streams no writer of ours would make.</summary>
    private sealed class Raw
    {
        private readonly MemoryStream _ms = new();
        private readonly BinaryWriter _w;

        /// <summary>
        /// Writes the opening the other records rely on: record type 0 with root id 1, header id -1
        /// and version 1.0, then record 12, which names library 2. Each case in Hostile must
        /// therefore create an object with id 1.
        /// </summary>
        public Raw()
        {
            _w = new BinaryWriter(_ms, Encoding.UTF8);
            _w.Write((byte)0);
            _w.Write(1);
            _w.Write(-1);
            _w.Write(1);
            _w.Write(0);
            _w.Write((byte)12);
            _w.Write(2);
            _w.Write("Hostile");
        }

        public Raw Byte(byte b)
        {
            _w.Write(b);
            return this;
        }

        public Raw Int(int v)
        {
            _w.Write(v);
            return this;
        }

        /// <summary>
        /// BinaryWriter puts the UTF-8 byte count in front as a 7-bit encoded number, which is the
        /// string form NRBF uses.
        /// </summary>
        public Raw Text(string s)
        {
            _w.Write(s);
            return this;
        }

        /// <summary>ClassWithMembersAndTypes: every member an object (its value is a record) or an int32 in place.</summary>
        public Raw Class(int id, int members, bool ints = false)
        {
            Byte(5).Int(id).Text("H.Wide").Int(members);
            for (var i = 0; i < members; i++)
            {
                Text("m" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            // The type bytes of all members come first, 0 for primitive or 2 for object. Only
            // primitives need a further byte, 8 for int32, and those follow as a second block.
            for (var i = 0; i < members; i++)
            {
                Byte(ints ? (byte)0 : (byte)2);
            }

            if (ints)
            {
                for (var i = 0; i < members; i++)
                {
                    Byte(8);
                }
            }

            // Closes with the library id the constructor wrote. Member values are not written
            // here, so the caller must add one per member.
            return Int(2);
        }

        public byte[] End()
        {
            _w.Write((byte)11);
            _w.Flush();
            return _ms.ToArray();
        }
    }

    /// <summary>
    /// Each name selects a case in Hostile; "long array" has no label of its own there and lands in
    /// default.
    /// </summary>
    public static TheoryData<string> Kinds => ["wide class", "many records", "many values", "deep nesting", "null run in a member", "long array"];

    private static (byte[] Bytes, string Reason) Hostile(string kind)
    {
        var r = new Raw();
        switch (kind)
        {
            case "wide class":
                // One class of 90,000 members: the decoder would hold a name, a type and a value for each.
                r.Class(1, 90_000);
                for (var i = 0; i < 90_000; i++)
                {
                    r.Byte(10);
                }

                return (r.End(), "members");
            case "many records":
                // Arrays of one-letter strings, each its own record of 7 bytes.
                r.Byte(16).Int(1).Int(4);
                for (var a = 0; a < 4; a++)
                {
                    // The outer array has id 1, the inner ones ids 2 to 5, and the strings start
                    // at 10, so no id repeats. That makes 60,000 strings in about 420,000 bytes.
                    r.Byte(16).Int(2 + a).Int(15_000);
                    for (var i = 0; i < 15_000; i++)
                    {
                        r.Byte(6).Int(10 + (a * 15_000) + i).Text("x");
                    }
                }

                return (r.End(), "records");
            case "many values":
                // A class of 200 int members described once, then 1,000 records of it: each number is boxed when decoded.
                r.Byte(16).Int(1).Int(1_000).Class(2, 200, ints: true);
                for (var m = 0; m < 200; m++)
                {
                    r.Int(m);
                }

                for (var i = 1; i < 1_000; i++)
                {
                    // Record 1 carries a new object id and the id of the object whose class
                    // description it reuses, here 2, so no names are repeated. In all, 1,000 x 200
                    // = 200,000 values.
                    r.Byte(1).Int(3 + i).Int(2);
                    for (var m = 0; m < 200; m++)
                    {
                        r.Int(m);
                    }
                }

                return (r.End(), "values");
            case "deep nesting":
                // Records inside records, 5,000 deep: a recursive reader runs out of stack.
                r.Class(1, 1);
                for (var i = 0; i < 5_000; i++)
                {
                    // Each record is the value of the single member of the record before it; the
                    // null after the loop closes the innermost one.
                    r.Byte(1).Int(2 + i).Int(1);
                }

                r.Byte(10);
                return (r.End(), "nested");
            case "null run in a member":
                // Record 14 is a run of nulls, here 2^30 of them, which has a meaning only among
                // array elements; a member takes a single value.
                r.Class(1, 1).Byte(14).Int(1 << 30);
                return (r.End(), "outside an array");
            default:
                // A few bytes that claim a million null elements.
                r.Byte(16).Int(1).Int(1 << 20).Byte(14).Int(1 << 20);
                return (r.End(), "longer");
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_stream_is_refused_with_memory_a_small_multiple_of_its_size(string kind)
    {
        var (bytes, reason) = Hostile(kind);
        Assert.True(bytes.Length <= NrbfLimits.Default.MaxStreamBytes, "within the size limit");
        var reader = new NrbfSerializer<Other>();

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var e = Assert.Throws<NrbfReadException>(() => reader.Deserialize(new MemoryStream(bytes)));
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // The allowance is 1 MiB plus four times the stream, so memory may grow with the bytes
        // sent but not with the counts they claim.
        Assert.True(allocated < (1 << 20) + (4L * bytes.Length), $"{allocated} bytes allocated for a {bytes.Length}-byte stream");
        Assert.Contains(reason, e.Message);

        // The JSON view holds the stream to the same limits.
        var json = Assert.Throws<NrbfReadException>(() => NrbfJson.ToJson(new MemoryStream(bytes)));
        Assert.Contains(reason, json.Message);
    }

    [Fact]
    public void A_stream_that_cannot_tell_its_length_is_read_no_further_than_the_limit()
    {
        var limits = new NrbfLimits { MaxStreamBytes = 1000 };
        using var endless = new Endless();

        var e = Assert.Throws<NrbfReadException>(() => new NrbfSerializer<Other>(limits).Deserialize(endless));

        Assert.Contains("more than the 1000 bytes", e.Message);
        // Reading through a buffer may go past the 1000 bytes, so the bound is 64 KiB and not the
        // limit itself.
        Assert.True(endless.Served < 64 * 1024, $"{endless.Served} bytes read");
    }

    [Fact]
    public void A_failing_stream_is_a_read_error_not_a_bad_file()
    {
        // Assert.Throws wants this exact type, so an IOException wrapped in NrbfReadException
        // would fail the test.
        Assert.Throws<IOException>(() => new NrbfSerializer<Other>().Deserialize(new Failing()));
        Assert.Throws<IOException>(() => NrbfJson.ToJson(new Failing()));
    }

    /// <summary>A pipe that never ends (a device given as the file).</summary>
    private sealed class Endless : Stream
    {
        public long Served { get; private set; }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => Served; set => throw new NotSupportedException(); }

        /// <summary>
        /// Fills the request with zeros and returns the full count, so a reader that waits for a 0
        /// to mark the end would go on for ever.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            Array.Clear(buffer, offset, count);
            Served += count;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class Failing : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("Permission denied");

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
