using Varn.Engine;
using Varn.Runtime.UI;

namespace Varn.Runtime.Tests.UI;

/// <summary>A fresh engine with a 1280x720 overlay canvas, and the text switches off before and after each test.</summary>
public abstract class TextFixture : IDisposable
{
    protected TextFixture()
    {
        Player = new HeadlessPlayer();
        Screen.SetSize(1280, 720);
        EngineLog.RethrowExceptions = false;
        ResetSwitches();
        Canvas = UIBuilder.CreateCanvas("TestCanvas");
    }

    protected HeadlessPlayer Player { get; }
    protected Canvas Canvas { get; }

    internal static void ResetSwitches()
    {
        Text.EnableArabic(false);
        Text.EnableWrap(false);
        Text.EnableRemoveRich(false);
        Text.s_measureWithGenerator = false;
    }

    /// <summary>A text of the given rect size under the canvas, 20 units, left aligned.</summary>
    protected T MakeText<T>(string content, float width = 600f, float height = 200f, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) where T : Text
    {
        RectTransform rt = UIBuilder.CreateRect("text", Canvas.Transform, new Vector2(width, height));
        var t = rt.GameObject.AddComponent<T>();
        t.FontSize = 20;
        t.HorizontalOverflow = wrap;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        t.text = content;
        return t;
    }

    protected Text MakeText(string content, float width = 600f, float height = 200f, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap) =>
        MakeText<Text>(content, width, height, wrap);

    /// <summary>The advance of a string at a size in units (one canvas unit is one pixel here).</summary>
    protected static float Width(string s, int size = 20, FontStyle style = FontStyle.Normal)
    {
        float w = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += Font.Default.GetAdvance(cp, size, style);
        }
        return w;
    }

    public virtual void Dispose()
    {
        ResetSwitches();
        EngineLoop.Reset(new TestClock());
        GC.SuppressFinalize(this);
    }
}
