/*
 * Serializes small graphs with NrbfSerializer, turns the bytes into JSON with NrbfJson.ToJson, and
 * checks the parsed document for how it shows shared objects, cycles, maps, enums, nulls and NaN.
 * One case feeds bytes that are no NRBF stream and expects NrbfReadException. The tests share no
 * state.
 */
using System.Text.Json;

namespace QuorelCode.Engine.Tests.Serialization;

public class NrbfJsonTests
{
    [Fact]
    public void Shared_list_prints_once_and_is_referenced_after()
    {
        var slots = new List<Slot> { new() { Id = 2, PositionId = "c" } };
        var battle = new Battle
        {
            GameParam = new Params { Mode = Mode.Computer, SelectPlayerList = slots },
            SelectPlayerList = slots,
            _boardData = new() { [122] = 50 },
            _names = ["a", null!],
            _lastTile = new Tile(4, 1),
            _ratio = double.NaN,
        };
        var bytes = new NrbfSerializer<Battle>(typeof(Seat)).Serialize(battle);

        using var doc = JsonDocument.Parse(NrbfJson.ToJson(new MemoryStream(bytes), out var rootType));
        var root = doc.RootElement;

        Assert.Equal(typeof(Battle).FullName, rootType);
        var first = root.GetProperty("GameParam").GetProperty("SelectPlayerList");
        // The first place the list appears holds $id and items; the second, under the root, must
        // hold a $ref to the same number.
        Assert.Equal(1, first.GetProperty("$id").GetInt32());
        Assert.Equal("c", first.GetProperty("items")[0].GetProperty("PositionId").GetString());
        Assert.Equal(1, root.GetProperty("SelectPlayerList").GetProperty("$ref").GetInt32());
        Assert.Equal(1, root.GetProperty("GameParam").GetProperty("Mode").GetInt32());
        Assert.Equal(50, root.GetProperty("_boardData").GetProperty("122").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("_names")[1].ValueKind);
        Assert.Equal(4, root.GetProperty("_lastTile").GetProperty("Index").GetInt32());
        // JSON has no number for NaN, so it must arrive as a string; GetString would throw on a
        // number.
        Assert.Equal("NaN", root.GetProperty("_ratio").GetString());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("_playerDatas").ValueKind);
    }

    [Fact]
    public void Cycle_prints_as_a_reference()
    {
        var chain = new Chain { Depth = 1 };
        chain.Next = chain;
        var json = NrbfJson.ToJson(new MemoryStream(new NrbfSerializer<Chain>().Serialize(chain)));

        using var doc = JsonDocument.Parse(json);
        // The root contains itself, so Next must point back at id 1 instead of being printed again
        // without end.
        Assert.Equal(1, doc.RootElement.GetProperty("Next").GetProperty("$ref").GetInt32());
    }

    [Fact]
    public void Not_a_stream_is_a_read_failure()
    {
        Assert.Throws<NrbfReadException>(() => NrbfJson.ToJson(new MemoryStream("{}"u8.ToArray())));
    }
}
