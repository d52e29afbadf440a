/*
 * Checks SerializeTools.ListFromJson, which reads the rows under a "target" property into config
 * objects. Well-formed tables must fill the members without logging, while bad text must give an
 * empty list and one logged error instead of an exception. ErrorLog collects those errors for the
 * life of a test.
 */
namespace QuorelCode.Game.Tests.Frame;

public sealed class SerializeToolsTests : IDisposable
{
    private readonly ErrorLog _errors = new();

    public void Dispose() => _errors.Dispose();

    [Fact]
    public void Every_table_maps_its_members_by_their_json_names()
    {
        var room = Assert.Single(SerializeTools.ListFromJson<OnlineRoomConfig>(
            """{"target": [{"id": 2, "coin": 500, "aiList": [8, 9], "recom_coin": 2000}]}"""));
        var ai = Assert.Single(SerializeTools.ListFromJson<AiConfig>(
            """{"target": [{"id": 3, "score_list": [1, 2], "dice_list": [5, 6]}]}"""));
        // This table spells its key "ID" in capitals, unlike the others, and the member name
        // follows it.
        var score = Assert.Single(SerializeTools.ListFromJson<AiScoreConfig>(
            """{"target": [{"ID": 7, "score": -40, "comment": "吃子 capture"}]}"""));
        var dice = Assert.Single(SerializeTools.ListFromJson<AiDiceConfig>(
            """{"target": [{"id": 4, "probability": 25}]}"""));
        // The second bottle has no colors, so an empty inner array must still count towards the
        // two bottles.
        var level = Assert.Single(SerializeTools.ListFromJson<LevelItemConfig>(
            """{"target": [{"id": 1, "bottles": [{"colors": [1, 1, 2], "maxColor": 4}, {"colors": [], "maxColor": 4}]}]}"""));

        Assert.Equal((2, 500, 2000), (room.id, room.coin, room.recom_coin));
        Assert.Equal([8, 9], room.aiList);
        Assert.Equal(3, ai.id);
        Assert.Equal([1, 2], ai.score_list);
        Assert.Equal([5, 6], ai.dice_list);
        Assert.Equal((7, -40, "吃子 capture"), (score.ID, score.score, score.comment));
        Assert.Equal((4, 25), (dice.id, dice.probability));
        Assert.Equal(2, level.bottles.Count);
        Assert.Equal([1, 1, 2], level.bottles[0].colors);
        Assert.Equal(4, level.bottles[0].maxColor);
        Assert.Empty(_errors.Lines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"target\": [")]
    [InlineData("[{\"id\": 1}]")]
    [InlineData("{\"target\": 5}")]
    [InlineData("{\"rooms\": []}")]
    [InlineData("{\"target\": [{\"id\": \"one\"}]}")]
    public void Empty_or_malformed_text_gives_an_empty_list_and_one_error(string text)
    {
        // The cases cover blank text, cut-off JSON, a bare array, a "target" that is not an array,
        // a missing "target", and a row whose id is not a number.
        Assert.Empty(SerializeTools.ListFromJson<OnlineRoomConfig>(text));
        Assert.Single(_errors.Lines);
    }
}
