/*
 * Checks how AssetCacheManager fills its name-keyed caches from files in a temporary asset folder,
 * and what it answers for names it lacks. The constructor sets the static AssetDatabase.Root
 * before it resets and fetches the singleton, and Dispose undoes both statics so that the next
 * test starts clean. Loading is handed to a headless host, whose Complete call drives it to its
 * end before the assertions run.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.Frame;

public sealed class AssetCacheManagerTests : IDisposable
{
    private readonly TempFolder _assets = new();
    private readonly ErrorLog _errors = new();
    private EngineHost? _hostInstance;

    // Made on first use inside the test, so the loop's context is current while the test runs and never
    // stays on the runner's thread between tests (xunit would wait on continuations nobody pumps).
    private EngineHost _host => _hostInstance ??= new EngineHost(new EngineOptions { Headless = true });
    private readonly AssetCacheManager _cache;

    public AssetCacheManagerTests()
    {
        AssetDatabase.Root = _assets.Path;
        AssetCacheManager.ResetForTests();
        _cache = AssetCacheManager.GetInstance();
    }

    public void Dispose()
    {
        // Root and the singleton are reset before the folder is disposed, so neither static
        // outlives the files it refers to.
        _hostInstance?.Dispose();
        AssetDatabase.Root = null;
        AssetCacheManager.ResetForTests();
        _errors.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void Preload_keeps_the_first_sprite_or_template_of_a_name_and_later_texts_replace_earlier()
    {
        // The atlas comes first, so its "avatar_1" beats the loose picture of that name.
        _assets.Png("globalSpriteAtlas/heads.png", 8, 4);
        _assets.File("globalSpriteAtlas/heads.atlas.json", """
            { "texture": "heads.png", "sprites": [ { "name": "avatar_1", "x": 0, "y": 0, "w": 4, "h": 4 }, { "name": "avatar_2", "x": 4, "y": 0, "w": 4, "h": 4 } ] }
            """);
        _assets.Png("globalAsset/avatars/avatar_1.png", 16, 16);
        _assets.Png("globalAsset/a/skin.png", 2, 2);
        // The two skins differ in width to show which one was kept: 2 comes from folder a, 3 from
        // folder b, and 2 is expected.
        _assets.Png("globalAsset/b/skin.png", 3, 3);
        _assets.File("globalAsset/readme.txt", "not an object");
        _assets.File("gameConfig/a/online_room.json", "{\"target\": []}");
        _assets.File("gameConfig/b/online_room.json", "{\"target\": [{\"id\": 9}]}");
        _assets.File("gameConfig/ai_dice.json", "{\"target\": [{\"id\": 1, \"probability\": 10}]}");
        Assert.Equal(0f, _cache.Progress);

        _host.Complete(_cache.PreloadCommonAsset());
        // Read between the two loads, because the config load moves progress on from about 0.8 to
        // 1.
        var afterPreload = _cache.Progress;
        _host.Complete(_cache.LoadListDictionayJson());

        Assert.Equal(4f, _cache.GetSprite("avatar_1")!.Width);
        Assert.NotNull(_cache.GetSprite("avatar_2"));
        Assert.Equal(2f, _cache.GetSprite("skin")!.Width);
        Assert.Null(_cache.GetSprite("readme"));
        Assert.Equal("{\"target\": [{\"id\": 9}]}", _cache.GetCfgContent("online_room"));
        Assert.Contains("probability", _cache.GetCfgContent("ai_dice"));
        // A missing config gives an empty string, while a missing sprite or prefab gives null.
        Assert.Equal("", _cache.GetCfgContent("game_levels"));
        Assert.Null(_cache.GetPrefab("missing"));
        Assert.InRange(afterPreload, 0.79f, 0.81f);
        Assert.Equal(1f, _cache.Progress);
    }

    [Fact]
    public void Templates_register_first_wins_too()
    {
        var first = new NodePrefab(new Node("PrefabCoin"));
        Assert.True(_cache.AddPrefab(first));
        Assert.False(_cache.AddPrefab(new NodePrefab(new Node("PrefabCoin"))));

        Assert.Same(first, _cache.GetPrefab("PrefabCoin"));
    }

    [Fact]
    public void The_starter_configuration_of_the_repository_reads_as_online_rooms()
    {
        // Replaces the temporary folder set by the constructor, so the load reads the repository's
        // own configuration.
        AssetDatabase.Root = null;

        _host.Complete(_cache.LoadListDictionayJson());
        var rooms = SerializeTools.ListFromJson<OnlineRoomConfig>(_cache.GetCfgContent("online_room"));

        Assert.NotEmpty(rooms);
        Assert.All(rooms, r => Assert.True(r.coin > 0 && r.aiList.Length > 0));
        Assert.Empty(_errors.Lines);
    }
}
