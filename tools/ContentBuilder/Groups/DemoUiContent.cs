using Varn.Runtime.WorldMap;

namespace Varn.ContentBuilder.Groups;

/// <summary>UI templates of the demo: the full-screen touch background that the scripts put in with CSInputMgr.InitTouchBg.</summary>
public sealed class DemoUiContent : IContentGroup
{
    public const string Bundle = "demo_ui";
    public const string TouchBackground = "ui/touch_background";

    public string Name => "demo UI templates";

    public void Build(ContentContext content) =>
        content.AddTemplate(Bundle, TouchBackground, CSInputHandler.CreateBackground());
}
