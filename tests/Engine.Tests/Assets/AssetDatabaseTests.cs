/*
 * Files are written below the asset root first, then listed, located or loaded through
 * AssetDatabase, where a label is the name of a folder under that root. Host.Complete runs the
 * host until a load has finished, and the returned handle holds the assets by kind until Release.
 * Files that fail to load show up in Errors instead of failing the load. The last test leaves the
 * prepared folder and reads the repository's own assets, so it depends on that content.
 */
namespace QuorelCode.Engine.Tests.Assets;

public sealed class AssetDatabaseTests : AssetFolderTest
{
    [Fact]
    public void A_label_lists_its_folder_recursively_by_kind_and_loads_pictures_sheets_texts()
    {
        // Half-transparent red must come back as straight alpha, not premultiplied.
        TestPictures.WritePng(Assets.File("ui/icons/coin.png"), 2, 1, [255, 0, 0, 128, 0, 0, 255, 255]);
        TestPictures.WritePng(Assets.File("ui/sheet.png"), 8, 4, TestPictures.Solid(8, 4, 0, 255, 0, 255));
        // The atlas and its picture share a name and appear as one "sheet" entry in the listing.
        // Loading yields the two named regions instead of one sprite for the picture.
        Assets.File("ui/sheet.atlas.json", """
            { "texture": "sheet.png", "sprites": [
              { "name": "left", "x": 0, "y": 0, "w": 4, "h": 4, "pivot": [0.25, 0], "border": [1, 2, 1, 0] },
              { "name": "right", "x": 4, "y": 1, "w": 4, "h": 3 } ] }
            """);
        // The text begins with a byte order mark, which must be gone from the loaded Text below.
        Assets.File("ui/string_EN.json", "\uFEFF{\"k\": \"v\"}");
        Assets.File("ui/notes.txt", "plain");
        File.WriteAllBytes(Assets.File("ui/sound/tap.wav"), WavFile.Encode16([0.5f, -0.5f], 1, 22050));
        // A name with a leading dot is left out of the listing.
        Assets.File("ui/.hidden.json", "{}");
        Assets.File("other/elsewhere.txt", "not in ui");

        var locations = AssetDatabase.Locations("ui");
        // The order follows the path, not the name: "tap" lies in ui/sound, which sorts before
        // ui/string_EN.json.
        Assert.Equal(
            ["coin:Sprite", "notes:TextAsset", "sheet:Sprite", "tap:AudioClip", "string_EN:TextAsset"],
            locations.Select(l => $"{l.Name}:{l.ResourceType}"));

        var handle = Host.Complete(AssetDatabase.LoadAsync("ui"));
        var coin = Assert.Single(handle.Sprites, s => s.Name == "coin");
        Assert.Equal(new byte[] { 255, 0, 0, 128, 0, 0, 255, 255 }, coin.Texture.Pixels);
        Assert.Equal(new Rect(0, 0, 2, 1), coin.Rect);

        var left = Assert.Single(handle.Sprites, s => s.Name == "left");
        var right = Assert.Single(handle.Sprites, s => s.Name == "right");
        // Regions of one sheet must share a single texture.
        Assert.Same(left.Texture, right.Texture);
        Assert.Equal(new Rect(4, 1, 4, 3), right.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0), left.Pivot);
        Assert.Equal(new Border(1, 2, 1, 0), left.Border);

        Assert.Equal("{\"k\": \"v\"}", Assert.Single(handle.TextAssets, t => t.Name == "string_EN").Text);
        Assert.Equal(2, Assert.Single(handle.AudioClips).samples);
        Assert.DoesNotContain(handle.Assets, a => a.Name is "elsewhere");
        Assert.Empty(Errors.Lines);

        // The coin is held in a local because the handle is emptied by the release. Its texture is
        // disposed even though the test still refers to it.
        AssetDatabase.Release(handle);
        Assert.True(coin.Texture.IsDisposed);
        Assert.Empty(handle.Assets);
    }

    [Fact]
    public void Unreadable_files_are_logged_and_skipped_while_the_rest_loads()
    {
        TestPictures.WritePng(Assets.File("lbl/good.png"), 1, 1, [1, 2, 3, 4]);
        Assets.File("lbl/broken.png", "this is no picture");
        // This atlas is valid JSON but names a picture that does not exist, while the next one
        // breaks off in the middle of the JSON.
        Assets.File("lbl/lost.atlas.json", "{ \"texture\": \"missing.png\", \"sprites\": [] }");
        Assets.File("lbl/garbled.atlas.json", "{ \"texture\": ");
        TestPictures.WritePng(Assets.File("lbl/small.png"), 4, 4, TestPictures.Solid(4, 4, 9, 9, 9, 9));
        // "outside" spans 2 to 6 on a picture 4 wide, so it is dropped, while "inside" from the
        // same atlas still loads.
        Assets.File("lbl/small.atlas.json", """{ "texture": "small.png", "sprites": [ { "name": "inside", "x": 0, "y": 0, "w": 4, "h": 4 }, { "name": "outside", "x": 2, "y": 2, "w": 4, "h": 4 } ] }""");
        Assets.File("lbl/panel.layout.json", "{ not a layout");

        var handle = Host.Complete(AssetDatabase.LoadAsync("lbl"));

        Assert.Equal(["good", "inside"], handle.Sprites.Select(s => s.Name).Order());
        Assert.Empty(handle.Prefabs);
        foreach (var name in new[] { "broken", "lost", "garbled", "outside", "panel" })
        {
            // Matching the quoted name proves that each fault is reported for its own file or
            // sprite.
            Assert.Contains(Errors.Lines, l => l.Contains($"'{name}'"));
        }
    }

    [Fact]
    public void Unknown_labels_are_empty_and_names_are_found_across_labels()
    {
        Assets.File("i18n/string_FR.json", "{}");
        // Four bytes are enough here, since locating an asset needs its name and kind and does not
        // decode it.
        Assets.File("sound/click.ogg", "OggS");

        Assert.Empty(AssetDatabase.Locations("nothing-here"));
        Assert.Equal("i18n", AssetDatabase.Locate("string_FR", AssetType.TextAsset)?.Label);
        Assert.Equal(AssetType.AudioClip, AssetDatabase.Locate("click")?.ResourceType);
        Assert.Null(AssetDatabase.Locate("click", AssetType.Sprite));
    }

    [Fact]
    public void The_repository_assets_are_found_from_the_test_binaries_and_the_starter_content_loads()
    {
        // Clearing the root drops the test folder, and reading it back makes the database look for
        // the repository's folder itself.
        AssetDatabase.Root = null;
        var root = AssetDatabase.Root;

        Assert.NotNull(root);
        Assert.Equal("assets", Path.GetFileName(root));
        var shared = AssetDatabase.Locations("globalAsset");
        // "PrefabCoin" exists both as a sprite and as a prefab, so a lookup by name alone would be
        // ambiguous.
        Assert.Contains(shared, l => l is { Name: "PrefabCoin", ResourceType: AssetType.Sprite });
        Assert.Contains(shared, l => l is { Name: "PrefabCoin", ResourceType: AssetType.Prefab });
        Assert.Contains(shared, l => l is { Name: "chessmanshadow", ResourceType: AssetType.Prefab });

        var handle = Host.Complete(AssetDatabase.LoadAsync(shared.Where(l => l.ResourceType == AssetType.Sprite).ToList()));
        var coin = Assert.Single(handle.Sprites, s => s.Name == "PrefabCoin");
        // Four bytes per pixel; the equality holds only when the sprite covers its whole texture.
        Assert.True(coin.Width > 0 && coin.Texture.Pixels!.Length == coin.Width * coin.Height * 4);

        var sheet = Host.Complete(AssetDatabase.LoadAsync("globalSpriteAtlas"));
        Assert.NotEmpty(sheet.Sprites);
        Assert.Contains(AssetDatabase.Locations("gameConfig"), l => l is { Name: "online_room", ResourceType: AssetType.TextAsset });
    }
}
