using System.Text;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Varn.Engine;
using Varn.Runtime.Tests.UI;
using Varn.Runtime.UI;
using RlFont = Raylib_cs.Font;
using Texture2D = Varn.Engine.Texture2D;
using Rect = Varn.Engine.Rect;
using Text = Varn.Runtime.UI.Text;

namespace Varn.Bench;

/// <summary>
/// The right-to-left correction of one 200-unit mixed line (Arabic words, Latin words, numbers, brackets and a colour
/// tag), against ICU's Arabic shaping followed by its bidirectional reordering with mirroring of the same line
/// (libicuuc, the reference the tests hold the correction against). Ours runs as one line ("one line") and by the
/// lines its text lays out in a wide rect ("by lines", which adds the layout).
/// </summary>
[MemoryDiagnoser]
public class ArabicCorrectBenchmarks
{
    private HeadlessPlayer _player = null!;
    private Text _oneLine = null!, _byLines = null!;
    private string _line = "";

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        var sb = new StringBuilder();
        string[] words = ["\u0645\u0631\u062D\u0628\u0627", "Varn", "\u0627\u0644\u0625\u0635\u062F\u0627\u0631", "2024", "(\u062C\u062F\u064A\u062F)",
            "<color=#ffcc33>\u0643\u062A\u0627\u0628</color>", "map", "\u0633\u0644\u0627\u0645", "360", "\u0644\u0627\u0639\u0628"];
        for (int i = 0; sb.Length < 200; i++) sb.Append(words[i % words.Length]).Append(' ');
        _line = sb.ToString(0, 200);
        Text.EnableArabic(true);
        _oneLine = Make(HorizontalWrapMode.Overflow);
        _byLines = Make(HorizontalWrapMode.Wrap);
        // Both must give a right-to-left line; the shapes are held against ICU in the tests.
        if (_oneLine.Correct(_line, true) == _line) throw new InvalidOperationException("the line was not corrected");
        Icu.Reorder(Icu.ShapeArabic(_line, Icu.ShapeLetters), Icu.RightToLeft);
    }

    private static Text Make(HorizontalWrapMode wrap)
    {
        var go = new GameObject("text");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(4000f, 100f);
        var t = go.AddComponent<Text>();
        t.FontSize = 20;
        t.HorizontalOverflow = wrap;
        return t;
    }

    [Benchmark(Baseline = true, Description = "ICU shape + bidi reorder")]
    public string Icu_ShapeAndReorder() => Icu.Reorder(Icu.ShapeArabic(_line, Icu.ShapeLetters), Icu.RightToLeft);

    [Benchmark(Description = "Correct, one line")]
    public string Correct_OneLine() => _oneLine.Correct(_line, true);

    [Benchmark(Description = "Correct, by lines")]
    public string Correct_ByLines() => _byLines.Correct(_line, true);

    [GlobalCleanup]
    public void Cleanup()
    {
        Text.EnableArabic(false);
        EngineLoop.Reset(new TestClock());
    }
}

/// <summary>
/// The rich-text-aware wrap of a 2,000-unit text of Latin words, Chinese and tags in a 320-unit rect, measuring
/// glyphs by the font's cached advances (ours) against the per-character measure the wrap's design names: the text
/// generator's preferred width of a one-character text, for every character.
/// </summary>
[MemoryDiagnoser]
public class WrapBenchmarks
{
    private HeadlessPlayer _player = null!;
    private Text _text = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        string[] pieces = ["Rich text ", "<b>wraps</b> ", "by words ", "<color=#66ccff>and colours</color> ", "中文字符测试，", "标点。", "<size=26>big</size> ", "longerwordsthanmost "];
        var sb = new StringBuilder();
        for (int i = 0; sb.Length < 2000; i++) sb.Append(pieces[i % pieces.Length]);
        while (sb.Length > 2000 && sb[^1] != '>') sb.Length--;
        var go = new GameObject("text");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(320f, 100f);
        _text = go.AddComponent<Text>();
        _text.FontSize = 20;
        Text.EnableWrap(true);
        _text.text = sb.ToString();
        RuntimeInternals.WrapText(_text);
    }

    [Benchmark(Baseline = true, Description = "wrap, generator measure per character")]
    public string Wrap_GeneratorMeasure()
    {
        RuntimeInternals.MeasureWithGenerator = true;
        RuntimeInternals.WrapText(_text);
        RuntimeInternals.MeasureWithGenerator = false;
        return RuntimeInternals.ProcessedText(_text);
    }

    [Benchmark(Description = "wrap, cached advances")]
    public string Wrap_CachedAdvances()
    {
        RuntimeInternals.WrapText(_text);
        return RuntimeInternals.ProcessedText(_text);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Text.EnableWrap(false);
        EngineLoop.Reset(new TestClock());
    }
}

/// <summary>
/// Laying out a 500-unit text with the text generator (four vertices per unit, lines, characters; unwrapped and
/// wrapped at 400 pixels), against the window library's MeasureTextEx of the same text with DejaVu Sans at the same
/// size, which only sums the glyph advances.
/// </summary>
[MemoryDiagnoser]
public unsafe class GeneratorBenchmarks
{
    private HeadlessPlayer _player = null!;
    private readonly TextGenerator _generator = new();
    private TextGenerationSettings _flat, _wrapped;
    private string _text = "";
    private byte[] _utf8 = [];
    private RlFont _font;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        var sb = new StringBuilder();
        while (sb.Length < 500) sb.Append("The quick brown fox jumps over the lazy dog, 0123456789 times. ");
        _text = sb.ToString(0, 500);
        _utf8 = Encoding.UTF8.GetBytes(_text + "\0");
        _flat = new TextGenerationSettings
        {
            font = Varn.Engine.Font.Default, color = Varn.Engine.Color.white, fontSize = 20, lineSpacing = 1f, richText = true, scaleFactor = 1f,
            horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow, pivot = new Vector2(0f, 1f),
        };
        _wrapped = _flat;
        _wrapped.horizontalOverflow = HorizontalWrapMode.Wrap;
        _wrapped.generationExtents = new Vector2(400f, 0f);
        _generator.Populate(_text, _flat);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string path = FontFiles.Require("DejaVuSans.ttf");
        _font = Raylib.LoadFontEx(path, 20, null!, 0);
    }

    [Benchmark(Baseline = true, Description = "MeasureTextEx (advance sum)")]
    public float Raylib_MeasureTextEx()
    {
        fixed (byte* p = _utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, 20f, 0f).X;
    }

    [Benchmark(Description = "generator, one line")]
    public int Generate_OneLine()
    {
        _generator.Invalidate();
        _generator.Populate(_text, _flat);
        return _generator.vertexCount;
    }

    [Benchmark(Description = "generator, wrapped at 400")]
    public int Generate_Wrapped()
    {
        _generator.Invalidate();
        _generator.Populate(_text, _wrapped);
        return _generator.lineCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadFont(_font);
        EngineLoop.Reset(new TestClock());
    }
}

/// <summary>
/// The inline-sprite manager's per-frame animation step over 50 texts of 5 sprites each (an animated group of three
/// frames): a step that moves every sprite to its next frame and redraws the atlas (joining 250 quads and building the
/// sprite graphic's mesh), and a step within a frame that does nothing. Both allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class InlineSpriteBenchmarks
{
    private HeadlessPlayer _player = null!;
    private InlineManager _manager = null!;
    private SpriteGraphic _graphic = null!;

    [GlobalSetup]
    public void Setup()
    {
        _player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        Canvas canvas = UIBuilder.CreateCanvas("Canvas");
        var tex = new Texture2D(96, 32);
        var asset = new SpriteAsset { ID = 0, texSource = tex };
        var fire = new SpriteInforGroup { tag = "fire" };
        for (int f = 0; f < 3; f++) fire.listSpriteInfor.Add(SpriteInfor.Make(tex, new Rect(f * 32, 0, 32, 32), new Vector2(0.5f, 0.5f), f, "fire" + f, "fire"));
        asset.listSpriteGroup.Add(fire);
        RectTransform root = UIBuilder.CreateRect("inline", canvas.Transform, new Vector2(1280f, 720f));
        root.GameObject.SetActive(false);
        _graphic = UIBuilder.CreateRect("sprites", root, new Vector2(1280f, 720f)).GameObject.AddComponent<SpriteGraphic>();
        _graphic.m_spriteAsset = asset;
        _manager = root.GameObject.AddComponent<InlineManager>();
        var texts = new List<InlineText>();
        for (int i = 0; i < 50; i++)
        {
            RectTransform rt = UIBuilder.CreateRect("t" + i, root, new Vector2(600f, 30f));
            var t = rt.GameObject.AddComponent<InlineText>();
            t.text = string.Concat(Enumerable.Repeat("a <hyperlink>0#fire</hyperlink> ", 5));
            texts.Add(t);
        }
        root.GameObject.SetActive(true);
        foreach (InlineText t in texts)
        {
            t.ActiveText();
            t.GetMesh();
        }
        if (_graphic.QuadCount != 250) throw new InvalidOperationException($"{_graphic.QuadCount} sprites drawn, not 250");
        for (int i = 0; i < 10; i++) FrameStep();
    }

    [Benchmark(Description = "animation step, next frame")]
    public int FrameStep()
    {
        _manager.StepAnimation(0.2f);
        return _graphic.GetMesh().Vertices.Count;
    }

    [Benchmark(Description = "animation step, same frame")]
    public int IdleStep()
    {
        _manager.StepAnimation(0f);
        return _graphic.GetMesh().Vertices.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset(new TestClock());
}
