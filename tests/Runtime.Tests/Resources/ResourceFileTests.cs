using System.Text;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Resources;

public class ResourceFileTests : ResourceFixture
{
    private string Png(string name, int w, int h)
    {
        string path = Path.Combine(Dir, name);
        File.WriteAllBytes(path, new Texture2D(w, h).EncodeToPNG());
        return path;
    }

    [Fact]
    public void Image_files_beyond_the_size_limit_or_not_images_are_refused_with_an_error_and_not_cached()
    {
        string huge = Png("huge.png", ResourceMgr.MaxImageFileSide + 1, 1);
        string junk = Path.Combine(Dir, "junk.png");
        File.WriteAllText(junk, "<html>not a picture</html>");
        Assert.Null(ResourceMgr.LoadTexture(huge));
        Assert.Null(ResourceMgr.LoadNewSprite(junk));
        Assert.Equal(2, Errors.Count(e => e.StartsWith("ResourceMgr : LoadTexture refused = ", StringComparison.Ordinal)));
        Assert.Empty(ResourceMgr.m_avartar_texture_dic);
        Assert.Null(ResourceMgr.LoadTexture(Path.Combine(Dir, "absent.png")));

        string ok = Png("avatar.png", 8, 4);
        Sprite sprite = ResourceMgr.LoadNewSprite(ok)!;
        Assert.Same(sprite, ResourceMgr.LoadNewSprite(ok));
        Assert.Same(ResourceMgr.LoadTexture(ok), sprite.Texture);
        Assert.Equal((new Rect(0, 0, 8, 4), new Vector2(0, 0), 100f), (sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit));
    }

    [Fact]
    public void An_external_image_replaces_a_ui_sprite_only_when_the_file_is_an_image()
    {
        var canvas = UIBuilder.CreateCanvas("c");
        Image image = UIBuilder.CreateImage("img", canvas.Transform, new Vector2(10, 10), new Color(1, 1, 1, 0.2f));
        string junk = Path.Combine(Dir, "junk.jpg");
        File.WriteAllBytes(junk, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        Assert.False(Mgr.ReplaceExternalTexture(image, junk));
        Assert.Null(image.Sprite);
        Assert.Equal(0.2f, image.Color.a, 3);
        Assert.True(Mgr.ReplaceExternalTexture(image, Png("a.png", 2, 2)));
        Assert.NotNull(image.Sprite);
        Assert.Equal(1f, image.Color.a);
    }

    [Fact]
    public void Debug_audio_files_load_by_name_without_their_last_extension_from_paths_with_hashes_and_percents()
    {
        string folder = Path.Combine(Dir, "debug #2 100%");
        Directory.CreateDirectory(folder);
        byte[] wav = WavOf(4);
        File.WriteAllBytes(Path.Combine(folder, "hit #1 50%.mp3.wav"), wav); // ".wav" wins over ".mp3"
        File.WriteAllBytes(Path.Combine(folder, "broken.ogg"), Encoding.ASCII.GetBytes("not ogg"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "ignored");
        Mgr.LoadExtraDebugAudioFile(folder);
        Assert.True(FramesUntil(() => ResourceMgr.CheckDebugAudioClip("hit #1 50%.mp3") is not null
                                      && Errors.Any(e => e.StartsWith("load music ", StringComparison.Ordinal))));
        Assert.Equal(4, ResourceMgr.CheckDebugAudioClip("hit #1 50%.mp3")!.Samples);
        Assert.Contains("load music " + Path.Combine(folder, "broken.ogg") + " error !!!!!!", Errors);
        Assert.Single(ResourceMgr.m_debug_audioclip_dict);

        Mgr.LoadExtraDebugAudioFile(Path.Combine(Dir, "no such folder"));
        Assert.Empty(ResourceMgr.m_debug_audioclip_dict);
    }

    private static byte[] WavOf(int frames)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((ushort)1);
        w.Write((ushort)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((ushort)2);
        w.Write((ushort)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(i * 1000));
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void A_ui_loader_fills_its_slot_when_created_and_releases_it_when_destroyed()
    {
        InitDictionary(("ui/badge", "ui"));
        WriteBundle(Streaming, "ui", b => b.AddTemplateJson("ui/badge", TemplateJson("Badge", (2, 2, 2))));
        var slot = new GameObject("slot", active: false);
        slot.AddComponent<UIResAutoLoader>().m_path = "ui/badge";
        slot.SetActive(true);
        GameObject badge = slot.GetComponent<UIResAutoLoader>()!.m_obj!;
        Assert.Same(slot.Transform, badge.Transform.Parent);
        EngineObject.DestroyImmediate(slot);
        Assert.False(badge.IsDestroyed);
        Assert.Equal(1, ObjectPoolMgr.m_poolList["ui/badge"].avaliableCount);
    }

    [Fact]
    public void A_sprite_carrier_template_replaces_a_renderers_sprite()
    {
        InitDictionary(("icons/gold", "icons"));
        WriteBundle(Streaming, "icons", b =>
        {
            b.AddImage("gold_tex", new Texture2D(4, 4).EncodeToPNG());
            b.AddSprite("gold_sprite", "gold_tex", new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            b.AddTemplateJson("icons/gold", """{ "version": 1, "root": { "name": "gold", "components": [ { "type": "ReplaceTextureItem", "fields": { "m_sprite": { "asset": "gold_sprite" } } } ] } }""");
        });
        var renderer = new GameObject("coin").AddComponent<SpriteRenderer>();
        Mgr.ReplaceTextureAsync("icons/gold", renderer);
        Assert.True(FramesUntil(() => renderer.Sprite is not null));
        Assert.Equal("gold_sprite", renderer.Sprite!.Name);
    }
}
