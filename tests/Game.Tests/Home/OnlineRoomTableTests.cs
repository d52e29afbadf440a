namespace QuorelCode.Game.Tests.Home;

/// <summary>The shipped room list: what the online panel and the battle rely on.</summary>
public sealed class OnlineRoomTableTests
{
    /// <summary>A table of the repository's gameConfig folder, found above the test binaries.</summary>
    private static List<T> Table<T>(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "assets", "gameConfig", name + ".json")))
        {
            dir = dir.Parent ?? throw new InvalidOperationException($"no {name}.json above the test binaries");
        }

        return SerializeTools.ListFromJson<T>(File.ReadAllText(Path.Combine(dir.FullName, "assets", "gameConfig", name + ".json")));
    }

    [Fact]
    public void Rooms_climb_in_fee_and_threshold_the_first_is_open_to_everyone_and_every_list_names_known_personalities()
    {
        var rooms = Table<OnlineRoomConfig>("online_room");
        var known = Table<AiConfig>("ai_config").Select(c => c.id).ToHashSet();

        Assert.True(rooms.Count >= 2);
        Assert.Equal(0, rooms[0].recom_coin);
        Assert.Equal(rooms.Count, rooms.Select(r => r.id).Distinct().Count());
        for (var i = 1; i < rooms.Count; i++)
        {
            Assert.True(rooms[i].coin > rooms[i - 1].coin, $"room {rooms[i].id} is not dearer than the one before");
            Assert.True(rooms[i].recom_coin > rooms[i - 1].recom_coin, $"room {rooms[i].id} is recommended no later than the one before");

            // A balance that reaches a room's threshold pays its fee several times over.
            Assert.True(rooms[i].recom_coin >= 5 * rooms[i].coin, $"room {rooms[i].id} is recommended to a balance a few losses empty");
        }

        Assert.All(rooms, r =>
        {
            Assert.NotEmpty(r.aiList);
            Assert.All(r.aiList, ai => Assert.Contains(ai, known));
        });
    }
}
