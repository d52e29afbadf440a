/*
 * Tests NrbfSerializer from both ends: the bytes Serialize writes, checked against a hand-written
 * stream and the .NET NrbfDecoder, and what Deserialize gives back or refuses. Types met only
 * behind an interface are passed to the constructor. Several refusal tests take good bytes and
 * cut, patch or extend them, then expect NrbfReadException, the one exception that bad bytes may
 * raise here. SmallBattle supplies a compact graph for them, while Lps and IndexOf build and find
 * length-prefixed names inside the bytes.
 */
using System.Formats.Nrbf;
using System.Text;

namespace QuorelCode.Engine.Tests.Serialization;

public class NrbfSerializerTests
{
    private const string Ns = "QuorelCode.Engine.Tests.Serialization.";

    [Fact]
    public void Small_graph_has_the_published_record_layout()
    {
        // One instance goes into First and Second and another into Third, so the bytes show both a
        // shared reference (id 4 twice) and a second record that reuses a class description (id
        // 5).
        var leaf = new Leaf { On = true };
        var bytes = new NrbfSerializer<Pair>().Serialize(new Pair
        {
            Id = 7,
            Name = "ab",
            First = leaf,
            Second = leaf,
            Third = new Leaf { On = false },
            None = null,
            Values = [1, -2],
        });

        // Ids follow the order in which the root's members are met: 1 is the root and 2 the
        // library, so the string takes 3, the leaves 4 and 5, and the array 6. The string is
        // written in place, while leaves and array are written as references and follow after the
        // root. Numbers are little-endian, so -2 is FE FF FF FF.
        byte[] expected =
        [
            // Header: root id 1, header id -1, version 1.0.
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,

            // Library 2.
            0x0C, 2, 0, 0, 0, .. Lps("QuorelCode.Engine.Tests"),

            // Class with members and types, object 1: seven members.
            0x05, 1, 0, 0, 0, .. Lps(Ns + "Pair"), 7, 0, 0, 0,
            .. Lps("Id"), .. Lps("Name"), .. Lps("First"), .. Lps("Second"), .. Lps("Third"), .. Lps("None"), .. Lps("Values"),

            // Member types: primitive, string, class x3, string, primitive array; then int32, three class infos, int32.
            0, 1, 4, 4, 4, 1, 7,
            8,
            .. Lps(Ns + "Leaf"), 2, 0, 0, 0,
            .. Lps(Ns + "Leaf"), 2, 0, 0, 0,
            .. Lps(Ns + "Leaf"), 2, 0, 0, 0,
            8,
            2, 0, 0, 0,

            // Values: 7; string object 3 "ab"; reference 4 twice; reference 5; null; reference 6.
            7, 0, 0, 0,
            0x06, 3, 0, 0, 0, .. Lps("ab"),
            0x09, 4, 0, 0, 0,
            0x09, 4, 0, 0, 0,
            0x09, 5, 0, 0, 0,
            0x0A,
            0x09, 6, 0, 0, 0,

            // The shared leaf, object 4, written once with its member list.
            0x05, 4, 0, 0, 0, .. Lps(Ns + "Leaf"), 1, 0, 0, 0, .. Lps("On"), 0, 1, 2, 0, 0, 0,
            1,

            // The second leaf, object 5, points at the member list of object 4.
            0x01, 5, 0, 0, 0, 4, 0, 0, 0,
            0,

            // The int32 array, object 6: two elements.
            0x0F, 6, 0, 0, 0, 2, 0, 0, 0, 8, 1, 0, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF,

            // End.
            0x0B,
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void Shared_object_reads_back_as_one_object()
    {
        var s = new NrbfSerializer<Pair>();
        var leaf = new Leaf { On = true };
        var back = s.Deserialize(s.Serialize(new Pair { Id = 7, Name = "ab", First = leaf, Second = leaf }));

        Assert.Equal(7, back.Id);
        Assert.Equal("ab", back.Name);
        Assert.True(back.First!.On);
        Assert.Same(back.First, back.Second);
        Assert.Null(back.None);
    }

    [Fact]
    public void Battle_shaped_graph_round_trips()
    {
        // Empty and null PositionId stand side by side because the two must stay distinct after
        // the round trip.
        var slots = new List<Slot>
        {
            new() { Id = 0, PositionId = "a", AI = 0 },
            new() { Id = 1, PositionId = "", AI = 1 },
            new() { Id = 2, PositionId = null, AI = 1 },
        };
        var seat = new Seat
        {
            PositionId = "a",
            IsDelegateBySystem = true,
            PassCount = 2,
            Tiles = [new Tile(201, 3), default, new Tile(-1, 0)],
            InTerminal = [0, 1, 0],
            Scores = [0.5f, -2f, float.MaxValue],
        };
        var battle = new Battle
        {
            _playerDatas = new() { ["0"] = seat, ["2"] = new Seat { PositionId = "c", Tiles = [], InTerminal = [], Scores = [] } },
            _currentPlayerId = "0",
            _rankPlayerIds = ["2"],
            _isInitFinished = true,
            _diceNumberCached = [6, 6, 3],
            _kickNumberCached = new() { ["0"] = 1, ["2"] = 0 },
            GameParam = new Params { Mode = Mode.Online, SelectPlayerList = slots, ContinueGame = true },
            SelectPlayerList = slots,
            _boardData = new() { [122] = 50, [7] = 1 },
            _flags = new() { [0] = true, [1] = false },
            _names = ["x", null!, "x"],
            _anything = 42,
            _lastTile = new Tile(9, 2),
            _ticks = long.MinValue,
            _ratio = Math.PI,
            _small = 255,
        };

        // Seat is met only as ISeat in _playerDatas, so its type has to be given; Slot, Params and
        // Tile are reachable through the declared fields.
        var s = new NrbfSerializer<Battle>(typeof(Seat));
        var back = s.Deserialize(s.Serialize(battle));

        Assert.Same(back.SelectPlayerList, back.GameParam!.SelectPlayerList);
        Assert.Equal(new[] { ("a", 0, 0), ("", 1, 1), (null, 2, 1) }, back.SelectPlayerList!.Select(x => (x.PositionId, x.Id, x.AI)));
        Assert.Equal(Mode.Online, back.GameParam.Mode);
        Assert.True(back.GameParam.ContinueGame);
        Assert.Equal(["0", "2"], back._playerDatas!.Keys);
        var seat0 = Assert.IsType<Seat>(back._playerDatas["0"]);
        Assert.Equal("a", seat0.PositionId);
        Assert.True(seat0.IsDelegateBySystem);
        Assert.Equal(2, seat0.PassCount);
        Assert.Equal(seat.Tiles, seat0.Tiles);
        Assert.Equal(seat.InTerminal, seat0.InTerminal);
        Assert.Equal(seat.Scores, seat0.Scores);
        Assert.Empty(((Seat)back._playerDatas["2"]).Tiles!);
        Assert.Equal("0", back._currentPlayerId);
        Assert.Equal(["2"], back._rankPlayerIds!);
        Assert.True(back._isInitFinished);
        Assert.Equal([6, 6, 3], back._diceNumberCached!);
        Assert.Equal(battle._kickNumberCached, back._kickNumberCached);
        Assert.Equal(battle._boardData, back._boardData);
        Assert.Equal(battle._flags, back._flags);
        Assert.Equal(new[] { "x", null, "x" }, back._names!);
        Assert.Equal(42, back._anything);
        Assert.Equal(new Tile(9, 2), back._lastTile);
        Assert.Equal(long.MinValue, back._ticks);
        Assert.Equal(Math.PI, back._ratio);
        Assert.Equal(255, back._small);
    }

    [Fact]
    public void Structs_of_another_library_and_base_class_fields_round_trip()
    {
        var s = new NrbfSerializer<Painted>();
        var bytes = s.Serialize(new Painted
        {
            PassCount = 3,
            Tint = new Color(0.25f, 0.5f, 1f),
            Palette = [new Color(1, 0, 0), new Color(0, 1, 0, 0.5f)],
            Modes = [Mode.Online, Mode.Local],
            Transient = 9,
        });

        var back = s.Deserialize(bytes);

        Assert.Equal(3, back.PassCount);
        Assert.Equal(new Color(0.25f, 0.5f, 1f), back.Tint);
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0, 0.5f)], back.Palette!);
        Assert.Equal([Mode.Online, Mode.Local], back.Modes!);
        // Set to 9 before writing but marked NonSerialized, so it comes back as the default of
        // int.
        Assert.Equal(0, back.Transient);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // Painted's own fields come first in declared order, then the inherited one with its class
        // name and a plus sign in front. Transient has no entry.
        Assert.Equal(["Tint", "Palette", "Modes", "BaseSeat+PassCount"], root.MemberNames);
    }

    [Fact]
    public void Record_behind_an_interface_must_be_one_of_the_given_types()
    {
        var battle = new Battle { _playerDatas = new() { ["0"] = new Seat() } };

        // Both directions refuse a type that was not listed, with different exceptions:
        // NotSupportedException on writing, and on reading NrbfReadException with the type name in
        // its message.
        Assert.Throws<NotSupportedException>(() => new NrbfSerializer<Battle>().Serialize(battle));
        var bytes = new NrbfSerializer<Battle>(typeof(Seat)).Serialize(battle);
        var e = Assert.Throws<NrbfReadException>(() => new NrbfSerializer<Battle>().Deserialize(bytes));
        Assert.Contains(nameof(Seat), e.Message);
    }

    [Fact]
    public void Ordered_map_keeps_its_order_and_its_interface_values()
    {
        // Removing and adding again puts the seat last; a plain dictionary would reuse the freed slot.
        var seats = new OrderedDictionary<string, ISeat> { ["0"] = new Seat { PositionId = "a" }, ["1"] = new Seat(), ["2"] = new Seat(), ["3"] = new Seat() };
        seats.Remove("1");
        seats.Add("1", new Seat { PositionId = "b" });
        // Keys 9, 2, 5 are not sorted, so sorting on either side would show.
        var numbers = new OrderedDictionary<int, int> { [9] = 1, [2] = 2, [5] = 3 };
        var s = new NrbfSerializer<SeatTable>(typeof(Seat));

        var bytes = s.Serialize(new SeatTable { Seats = seats, Numbers = numbers });
        var back = s.Deserialize(bytes);

        Assert.Equal(["0", "2", "3", "1"], back.Seats!.Keys);
        Assert.Equal("b", Assert.IsType<Seat>(back.Seats["1"]).PositionId);
        Assert.Equal("a", Assert.IsType<Seat>(back.Seats["0"]).PositionId);
        Assert.Equal([(9, 1), (2, 2), (5, 3)], back.Numbers!.Select(kv => (kv.Key, kv.Value)));

        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        var map = root.GetClassRecord("Seats")!;
        Assert.StartsWith("System.Collections.Generic.OrderedDictionary`2", map.TypeName.FullName);
        // The type name says OrderedDictionary, yet the members are the same four as for a plain
        // Dictionary; the order of the pairs in the array carries the sequence.
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], map.MemberNames);
    }

    [Fact]
    public void Collections_use_the_member_layout_of_dotnet()
    {
        var bytes = new NrbfSerializer<Battle>(typeof(Seat)).Serialize(new Battle
        {
            _diceNumberCached = [1, 2],
            _boardData = new() { [3] = 4 },
        });
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));

        var list = root.GetClassRecord("_diceNumberCached")!;
        // The stream names mscorlib, the .NET Framework assembly, and not the one in which the
        // running runtime keeps these types.
        Assert.Equal("System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]", list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        // GetArray returns the whole stored array, so _items must hold just the two used elements
        // and no spare capacity.
        Assert.Equal([1, 2], ((SZArrayRecord<int>)list.GetArrayRecord("_items")!).GetArray());

        var dict = root.GetClassRecord("_boardData")!;
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], dict.MemberNames);
        Assert.StartsWith("System.Collections.Generic.GenericEqualityComparer`1", dict.GetClassRecord("Comparer")!.TypeName.FullName);
        var pair = (ClassRecord)((SZArrayRecord<SerializationRecord>)dict.GetArrayRecord("KeyValuePairs")!).GetArray()[0]!;
        Assert.Equal(["key", "value"], pair.MemberNames);
        Assert.Equal((3, 4), (pair.GetInt32("key"), pair.GetInt32("value")));
    }

    [Fact]
    public void Every_truncation_is_a_read_failure()
    {
        var s = new NrbfSerializer<Battle>(typeof(Seat));
        var bytes = s.Serialize(SmallBattle());
        // Runs from empty input up to all but the last byte, the end record 0x0B. The full length
        // is left out, as that one is a valid stream.
        for (var n = 0; n < bytes.Length; n++)
        {
            Assert.Throws<NrbfReadException>(() => s.Deserialize(bytes[..n]));
        }
    }

    [Fact]
    public void Flipped_bytes_read_back_or_fail_cleanly()
    {
        var s = new NrbfSerializer<Battle>(typeof(Seat));
        var good = s.Serialize(SmallBattle());
        // The fixed seed makes each run try the same changes, so a failure can be repeated.
        var random = new Random(1234);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])good.Clone();
            // Next excludes its upper bound, so one to three bytes are overwritten per round. A
            // draw may hit the same position twice or write the old value back.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }

            // Either outcome passes, as changed bytes may still form a readable graph. Only
            // NrbfReadException is swallowed, so an index or cast error escaping from the reader
            // fails the test.
            try
            {
                s.Deserialize(bytes);
            }
            catch (NrbfReadException)
            {
            }
        }
    }

    [Fact]
    public void Another_root_type_is_refused()
    {
        var bytes = new NrbfSerializer<Other>().Serialize(new Other { Id = 1 });
        var e = Assert.Throws<NrbfReadException>(() => new NrbfSerializer<Pair>().Deserialize(bytes));
        Assert.Contains("Other", e.Message);
    }

    [Fact]
    public void Renamed_member_is_refused()
    {
        var bytes = new NrbfSerializer<Pair>().Serialize(new Pair { Id = 1 });
        // IndexOf lands on the length byte, so at + 1 is the first letter and "Name" becomes
        // "Xame". The length stays 4, which keeps the stream well formed but gives it a member
        // that Pair does not have.
        var at = IndexOf(bytes, Lps("Name"));
        bytes[at + 1] = (byte)'X';
        Assert.Throws<NrbfReadException>(() => new NrbfSerializer<Pair>().Deserialize(bytes));
    }

    [Fact]
    public void Record_that_refers_to_itself_is_refused()
    {
        var chain = new Chain { Depth = 1 };
        chain.Next = chain;
        var s = new NrbfSerializer<Chain>();
        // Writing a cycle works, since the member becomes a reference to id 1. Reading refuses it,
        // and the word "itself" in the message tells this refusal from others.
        var e = Assert.Throws<NrbfReadException>(() => s.Deserialize(s.Serialize(chain)));
        Assert.Contains("itself", e.Message);
    }

    [Fact]
    public void Deep_chain_is_refused_before_the_stack_runs_out()
    {
        var head = new Chain();
        // Each pass wraps the previous head, giving 5,001 records in one line of Next references.
        for (var i = 0; i < 5000; i++)
        {
            head = new Chain { Depth = i, Next = head };
        }

        // Enough records allowed that the depth is what refuses it.
        var s = new NrbfSerializer<Chain>(new NrbfLimits { MaxRecords = 1 << 20, MaxTotalElements = 1 << 20 });
        var e = Assert.Throws<NrbfReadException>(() => s.Deserialize(s.Serialize(head)));
        Assert.Contains("deeper", e.Message);
    }

    [Theory]
    [InlineData("array length")]
    [InlineData("string length")]
    [InlineData("null run")]
    public void Huge_lengths_are_refused_without_allocating(string where)
    {
        var s = new NrbfSerializer<Numbers>();
        var bytes = s.Serialize(new Numbers { Values = [5], Texts = [null!] });
        switch (where)
        {
            case "array length":
                // ArraySinglePrimitive: type, id, length.
                var a = Array.IndexOf(bytes, (byte)0x0F);
                // One type byte and four id bytes put the length at a + 5. The search finds the
                // record only while no earlier byte is 0x0F; a name of 15 bytes ahead of it, for
                // example, would match on its length prefix.
                BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, a + 5);
                break;
            case "string length":
                // The member name "Values" claims 2^31-1 bytes (7-bit encoded).
                var n = IndexOf(bytes, Lps("Values"));
                // Four bytes of 0xFF give 28 one bits and 0x07 adds three more, which is 2^31-1. n
                // + 7 skips the old length byte and the six letters, so the name itself is gone
                // too.
                bytes = [.. bytes[..n], 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes[(n + 7)..]];
                break;
            default:
                // ArraySingleString of a billion elements, all of them one null-run record.
                var t = Array.IndexOf(bytes, (byte)0x11);
                // t + 10 skips the type byte, the id, the length and the one-byte null record (1 +
                // 4 + 4 + 1), leaving what follows the array.
                var tail = bytes[(t + 10)..];
                bytes = [.. bytes[..(t + 5)], .. BitConverter.GetBytes(1 << 30), 0x0E, .. BitConverter.GetBytes(1 << 30), .. tail];
                break;
        }

        var before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.Throws<NrbfReadException>(() => s.Deserialize(bytes));
        // The bound is 64 MiB, while an int array of 2^31-1 elements would take about 8 GiB.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64 << 20, "the reader allocated for the claimed length");
    }

    [Fact]
    public void Stream_longer_than_the_limit_is_refused_unread()
    {
        var s = new NrbfSerializer<Other>(new NrbfLimits { MaxStreamBytes = 16 });
        // The bytes come from a second serializer with default limits; their header record alone,
        // at 17 bytes, is already over 16.
        var e = Assert.Throws<NrbfReadException>(() => s.Deserialize(new NrbfSerializer<Other>().Serialize(new Other())));
        Assert.Contains("more than the 16", e.Message);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_refused()
    {
        var s = new NrbfSerializer<Other>();
        // Even a second end record, a valid record by itself, counts as trailing data.
        Assert.Throws<NrbfReadException>(() => s.Deserialize([.. s.Serialize(new Other()), 0x0B]));
    }

    /// <summary>
    /// Fills maps, lists, arrays and a shared list in few bytes. Keep it small: the truncation test
    /// reads the stream once for each byte in it.
    /// </summary>
    private static Battle SmallBattle()
    {
        var slots = new List<Slot> { new() { Id = 0, PositionId = "a" }, new() { Id = 1, PositionId = "b", AI = 1 } };
        return new Battle
        {
            _playerDatas = new() { ["0"] = new Seat { PositionId = "a", Tiles = [new Tile(1, 2)], InTerminal = [0], Scores = [1f] } },
            _currentPlayerId = "0",
            _rankPlayerIds = [],
            _diceNumberCached = [6],
            _kickNumberCached = new() { ["0"] = 0 },
            GameParam = new Params { SelectPlayerList = slots },
            SelectPlayerList = slots,
            _boardData = new() { [5] = 10 },
            _flags = new(),
            _names = ["q"],
            _anything = "text",
        };
    }

    /// <summary>
    /// Builds a string as NRBF stores it, the UTF-8 byte count and then the bytes, so "ab" gives 2,
    /// 0x61, 0x62. The count is a single byte, which agrees with the 7-bit encoding only up to 127
    /// bytes; the names used here are shorter.
    /// </summary>
    private static byte[] Lps(string s) => [(byte)Encoding.UTF8.GetByteCount(s), .. Encoding.UTF8.GetBytes(s)];

    /// <summary>
    /// Returns the first match. A missing pattern throws instead of giving -1, so a test cannot go
    /// on to patch the wrong place after a member is renamed.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }

        throw new InvalidOperationException("pattern not found");
    }
}
