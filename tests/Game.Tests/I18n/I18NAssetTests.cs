/*
 * Tests how components that swap assets by language behave: sprite followers, audio clip followers
 * and images that take a preloaded sprite. The constructor writes a small text file for each
 * language the tests use, registers the layout types, opens a scene and starts in English. A test
 * then builds a node, adds the target component with its default asset, adds the follower,
 * switches language and checks which asset the target holds. Assertions compare by reference, so
 * an equal-looking copy would fail.
 */
using QuorelCode.Engine;

namespace QuorelCode.Game.Tests.I18n;

public sealed class I18NAssetTests : I18nTestBase
{
    private readonly Node _scene;

    public I18NAssetTests()
    {
        // Switching to a language without a file logs an error, so each language used here gets
        // one. The text itself doesn't matter to these tests.
        foreach (var code in new[] { LanguageCode.EN, LanguageCode.AR, LanguageCode.JP })
        {
            WriteLanguage(code, "ok:x\n");
        }

        // Lets a layout name a component such as "I18NSprite" by type. It has to run before the
        // layout test calls Parse.
        I18NComponents.RegisterLayoutTypes();
        _scene = NewScene();
        Switch(LanguageCode.EN);
    }

    private static Sprite NewSprite(string name, int w = 4, int h = 4) => new(name, new Texture(name, w, h, null));

    [Fact]
    public void A_world_sprite_shows_its_language_entry_or_else_its_default()
    {
        var plain = NewSprite("logo");
        var arabic = NewSprite("logo_ar");
        var node = _scene.AddChild("logo");
        var image = new Image { sprite = plain };
        node.AddComponent(image);
        node.AddComponent(new I18NSprite { sprites = [new I18NSprites(LanguageCode.AR, arabic)] });

        Switch(LanguageCode.AR);
        Assert.Same(arabic, image.sprite);

        Switch(LanguageCode.JP);
        Assert.Same(plain, image.sprite);
    }

    [Fact]
    public void A_copied_follower_drives_the_copy_s_own_image()
    {
        var plain = NewSprite("logo");
        var arabic = NewSprite("logo_ar");
        var template = new Node("logo");
        var image = new Image { sprite = plain };
        template.AddComponent(image);
        // The explicit reference points at the template's own image. Clone must redirect it to the
        // image on the copy, or both copies would drive the template and keep the plain sprite
        // themselves.
        template.AddComponent(new I18NSprite { spriteRenderer = image, sprites = [new I18NSprites(LanguageCode.AR, arabic)] });

        var first = template.Clone(_scene);
        var second = template.Clone(_scene);
        Switch(LanguageCode.AR);

        Assert.Same(arabic, first.GetComponent<Image>()!.sprite);
        Assert.Same(arabic, second.GetComponent<Image>()!.sprite);
        Assert.Same(plain, template.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_sprite_follower_without_entries_leaves_the_sprite_alone()
    {
        var node = _scene.AddChild("logo");
        var image = new Image();
        node.AddComponent(image);
        node.AddComponent(new I18NSprite());
        var later = NewSprite("set_by_code");
        // Set after the follower was added, while the image still had no sprite. A follower that
        // restored its starting value on a switch would wipe this one.
        image.sprite = later;

        Switch(LanguageCode.AR);

        Assert.Same(later, image.sprite);
    }

    /// <summary>
    /// A minimal clip holder. The follower reaches it through IAudioClipSlot, so no real sound
    /// component is needed.
    /// </summary>
    private sealed class FakeSource : Component, IAudioClipSlot
    {
        public string? clip { get; set; }
    }

    [Fact]
    public void A_sound_source_gets_its_language_clip_and_the_default_clip_back_without_playing()
    {
        var node = _scene.AddChild("voice");
        var source = new FakeSource { clip = "welcome" };
        node.AddComponent(source);
        node.AddComponent(new I18NAudioSource { clips = [new I18NSounds(LanguageCode.JP, "welcome_jp")] });

        Switch(LanguageCode.JP);
        Assert.Equal("welcome_jp", source.clip);

        Switch(LanguageCode.AR);
        Assert.Equal("welcome", source.clip);
    }

    [Fact]
    public void A_layout_picks_per_language_sprites_by_name()
    {
        var sprites = new Dictionary<string, Sprite> { ["flag"] = NewSprite("flag"), ["flag_ar"] = NewSprite("flag_ar") };
        // The resolver is static and would outlive this test, hence the reset in the finally
        // block.
        LayoutPrefab.SpriteResolver = n => sprites.GetValueOrDefault(n);
        try
        {
            var prefab = LayoutPrefab.Parse("row", """
                { "name": "row", "components": [ { "type": "Image", "sprite": "flag" }, { "type": "I18NSprite", "sprites": { "AR": "flag_ar" } } ] }
                """);
            var row = prefab.Instantiate(_scene);

            Switch(LanguageCode.AR);

            Assert.Same(sprites["flag_ar"], row.GetComponent<Image>()!.sprite);
        }
        finally
        {
            LayoutPrefab.SpriteResolver = null;
        }
    }

    [Fact]
    public void An_image_takes_the_preloaded_sprite_of_its_name_at_native_size_on_start_and_on_each_switch()
    {
        var authored = NewSprite("badge", 2, 2);
        var node = _scene.AddChild("badge");
        var image = new Image { sprite = authored };
        node.AddComponent(image);
        node.AddComponent(new I18NImage());
        // One loop step lets the component start, which is the first moment it looks for a
        // preloaded sprite.
        Host.Step();
        Assert.Same(authored, image.sprite); // nothing preloaded under that name yet

        var preloaded = NewSprite("badge", 30, 12);
        Assert.True(AssetCacheManagerAccess.Add(preloaded));
        Switch(LanguageCode.AR);

        Assert.Same(preloaded, image.sprite);
        // The node takes the texture's 30 by 12, not the 2 by 2 of the authored sprite.
        Assert.Equal(new System.Numerics.Vector2(30, 12), node.Size);
    }
}

/// <summary>Registers a sprite in the preloaded set the way the start-up load does.</summary>
internal static class AssetCacheManagerAccess
{
    /// <summary>
    /// Returns what AddSprite reports; the test asserts true so that a refused sprite fails there
    /// and not later at the image check.
    /// </summary>
    public static bool Add(Sprite s) => AssetCacheManager.GetInstance().AddSprite(s);
}
