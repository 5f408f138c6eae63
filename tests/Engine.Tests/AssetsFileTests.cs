/*
 * Exercises loading assets from loose files: the resources folder, WAV, OGG and MP3 decoding, file
 * URIs for audio requests, and image size limits. The tests write their inputs into the temporary
 * folder of the base class, build them in memory or read a fixture, then compare what the engine
 * returns. Resource tests must call SetResourcesPath before loading, and the base class clears
 * that path in Dispose. The audio request test waits for its results by running frames through
 * FramesUntil.
 */
namespace Varn.Engine.Tests;

public class AssetsFileTests : AssetsTestBase
{
    [Fact]
    public void Resources_load_by_path_without_extension_by_kind_and_stay_inside_their_folder()
    {
        AppFolders.SetResourcesPath(Dir);
        Directory.CreateDirectory(PathOf("ui"));
        File.WriteAllText(PathOf("ui/greeting.txt"), "hi");
        File.WriteAllBytes(PathOf("ui/badge.png"), Checker(4, 4, new Color32(0, 255, 0, 255), new Color32(0, 0, 0, 255)).EncodeToPNG());
        File.WriteAllText(PathOf("box.template.json"), "{ \"version\": 1, \"root\": { \"name\": \"Box\" } }");
        File.WriteAllText(PathOf("secret.txt"), "outside");

        var text = Resources.Load<TextAsset>("ui/greeting")!;
        Assert.Equal("hi", text.Text);
        // The untyped load gives back the very object made by the typed one, so a path is loaded
        // once and then shared.
        Assert.Same(text, Resources.Load("ui/greeting"));
        var sprite = Resources.Load<Sprite>("ui/badge")!;
        // One PNG serves two kinds: the sprite wraps the same texture instance that a Texture2D
        // load returns, and its rect covers the whole 4x4 image.
        Assert.Same(Resources.Load<Texture2D>("ui/badge"), sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 4), sprite.Rect);
        Assert.Equal("Box", Resources.Load<Template>("box")!.Root.Name);
        Assert.Null(Resources.Load("ui/missing"));
        // The path exists but holds text, so asking for another kind yields null and not an
        // exception.
        Assert.Null(Resources.Load<AudioClip>("ui/greeting"));
        // The first two paths lead back to secret.txt, which does exist in Dir, so null here comes
        // from the form of the path and not from a missing file.
        foreach (string bad in new[] { "../" + Path.GetFileName(Dir) + "/secret", "ui/../secret", "/etc/hostname", "ui\\greeting", "" })
            Assert.Null(Resources.Load(bad));
    }

    [Fact]
    public void Every_resource_of_a_type_in_one_folder_loads_at_once_in_name_order()
    {
        AppFolders.SetResourcesPath(Dir);
        Directory.CreateDirectory(PathOf("city/inner"));
        byte[] png = Checker(2, 2, new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255)).EncodeToPNG();
        // Written out of name order, so the sorted result must come from LoadAll; inner/deep.png
        // shows that subfolders are not entered.
        foreach (string name in new[] { "house_b.png", "house_a.png", "house_a_mask.png", "inner/deep.png" })
            File.WriteAllBytes(PathOf("city/" + name), png);
        File.WriteAllText(PathOf("city/notes.txt"), "not an image");
        File.WriteAllText(PathOf("city/broken.png"), "not an image either");
        File.WriteAllText(PathOf("top.txt"), "top");

        Sprite[] sprites = Resources.LoadAll<Sprite>("city");
        Assert.Equal(new[] { "house_a", "house_a_mask", "house_b" }, sprites.Select(s => s.Name));
        Assert.Same(Resources.Load<Texture2D>("city/house_b"), sprites[2].Texture);
        Assert.Equal(new[] { "house_a", "house_a_mask", "house_b" }, Resources.LoadAll<Texture2D>("city/").Select(t => t.Name));
        Assert.Equal(new[] { "notes" }, Resources.LoadAll<TextAsset>("city").Select(t => t.Name));
        // Three images and notes.txt make four: an image counts once although it can load as a
        // sprite or a texture, and broken.png is left out without failing the call.
        Assert.Equal(4, Resources.LoadAll("city", typeof(EngineObject)).Length);
        Assert.Same(Resources.Load("city/notes"), Resources.LoadAll<TextAsset>("city")[0]);
        // An empty path means the root folder itself here, whereas Load refuses it.
        Assert.Equal(new[] { "top" }, Resources.LoadAll<TextAsset>("").Select(t => t.Name));
        Assert.Empty(Resources.LoadAll<AudioClip>("city"));
        // Apart from "missing" and "/etc", these lead to real folders that hold a text file, so
        // the empty array shows the path was refused.
        foreach (string bad in new[] { "missing", "../" + Path.GetFileName(Dir), "city/../city", "/etc" })
            Assert.Empty(Resources.LoadAll<TextAsset>(bad));
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(1, 8)]
    [InlineData(1, 24)]
    [InlineData(3, 32)]
    public void Wav_files_decode_to_interleaved_floats(ushort format, ushort bits)
    {
        // These values survive 8 bits exactly: 0.5 becomes 192, -0.5 becomes 64 and 0.25 becomes
        // 160. A value of 1 would give 256, which does not fit a byte.
        float[] expected = [0f, 0.5f, -0.5f, 0.25f];
        // Format 3 stores the floats as they are, format 1 stores integers. For 24 bits the low
        // three bytes of a little-endian int are kept, so 0.5 is 0x400000.
        byte[] pcm = format == 3
            ? expected.SelectMany(BitConverter.GetBytes).ToArray()
            : bits switch
            {
                8 => expected.Select(v => (byte)(v * 128 + 128)).ToArray(),
                16 => expected.SelectMany(v => BitConverter.GetBytes((short)(v * 32768))).ToArray(),
                _ => expected.SelectMany(v => BitConverter.GetBytes((int)(v * 8388608)).Take(3)).ToArray(),
            };
        AudioClip clip = AudioClip.Decode("w", Wav(pcm, format, bits, 2, 11025));
        // Samples counts per channel: four values over two channels give 2.
        Assert.Equal((2, 11025, 2), (clip.Channels, clip.Frequency, clip.Samples));
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], clip.SampleData[i], 2);
    }

    [Theory]
    [InlineData("tone.ogg", AudioType.OGGVORBIS)]
    [InlineData("tone.mp3", AudioType.MPEG)]
    [InlineData("tone.ogg", AudioType.UNKNOWN)]
    public void Compressed_files_decode_to_their_channels_rate_and_length(string file, AudioType type)
    {
        // a quarter second of two sine tones, stereo at 22050 Hz
        AudioClip clip = AudioClip.Decode("tone", File.ReadAllBytes(Fixture(file)), type);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.24f, 0.33f); // MP3 adds encoder padding
        float peak = 0;
        foreach (float s in clip.SampleData) peak = MathF.Max(peak, MathF.Abs(s));
        Assert.InRange(peak, 0.2f, 0.6f); // 12000 / 32768 before coding losses
    }

    [Theory]
    [InlineData(AudioType.WAV)]
    [InlineData(AudioType.OGGVORBIS)]
    [InlineData(AudioType.MPEG)]
    [InlineData(AudioType.UNKNOWN)]
    public void Data_that_is_not_audio_is_refused(AudioType type)
    {
        // The slice keeps just "RIFF1234WAVE", a matching signature with no chunks behind it.
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", "RIFF1234WAVEnot really audio data"u8.ToArray()[..12], type));
    }

    [Fact]
    public void Audio_requests_take_file_uris_whose_paths_have_spaces_hashes_and_percents()
    {
        string dir = PathOf("my #1 100% sounds");
        Directory.CreateDirectory(dir);
        // The literal "%20" in the name must itself be escaped, or the way back from the URI would
        // turn it into a space.
        string file = Path.Combine(dir, "a b#c%20.wav");
        File.WriteAllBytes(file, Wav16([1000, -1000, 2000, -2000], 1, 8000));
        string uri = AudioClipRequest.FileUri(file);
        Assert.DoesNotContain("#", uri);
        Assert.Equal(Path.GetFullPath(file), AudioClipRequest.LocalPathOf(uri));
        AudioClipRequest ok = AudioClipRequest.Get(uri, AudioType.WAV);
        AudioClipRequest web = AudioClipRequest.Get("http://example.invalid/a.wav", AudioType.WAV);
        AudioClipRequest absent = AudioClipRequest.Get(AudioClipRequest.FileUri(Path.Combine(dir, "none.wav")), AudioType.WAV);
        Assert.False(ok.IsDone);
        // All three are awaited together, as a failed request also becomes done, with Error set
        // and Clip null.
        Assert.True(FramesUntil(() => ok.IsDone && web.IsDone && absent.IsDone));
        Assert.Null(ok.Error);
        Assert.Equal(4, ok.Clip!.Samples);
        Assert.Null(web.Clip);
        Assert.NotNull(web.Error);
        Assert.Null(absent.Clip);
        Assert.NotNull(absent.Error);
    }

    [Fact]
    public void Outside_images_are_measured_before_decoding_and_refused_beyond_the_limit()
    {
        byte[] wide = new Texture2D(64, 8).EncodeToPNG();
        Assert.True(ImageFiles.TryReadSize(wide, out int w, out int h));
        Assert.Equal((64, 8), (w, h));
        // One side over the limit is enough: 64 exceeds 32 although the height of 8 does not.
        Assert.Null(ImageFiles.Decode(wide, out string? error, maxSide: 32));
        Assert.Contains("64x8", error);
        Assert.Null(ImageFiles.Decode("not an image at all"u8.ToArray(), out error));
        Assert.NotNull(error);
        // Half a PNG begins correctly and then breaks off; Decode must answer null and not throw.
        byte[] truncated = wide[..(wide.Length / 2)];
        Assert.Null(ImageFiles.Decode(truncated, out _));
        // The limit is inclusive, and success resets the error left by the earlier call to null.
        Texture2D ok = ImageFiles.Decode(wide, out error, maxSide: 64)!;
        Assert.Equal((64, 8), (ok.Width, ok.Height));
        Assert.Null(error);
    }
}
