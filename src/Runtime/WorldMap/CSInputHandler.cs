using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Sits on the full-screen background panel behind all other UI and tells the touch dispatcher when the
/// pointer went down or up on that background rather than on a UI element (<see cref="CSInputMgr.IsBgActived"/>,
/// cleared by the dispatcher's next poll). The panel's events reach it in the frame's input-events stage, so
/// the poll of the same frame sees them.
/// </summary>
public sealed class CSInputHandler : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private static CSInputHandler? s_instance;

    /// <summary>The handler while it exists; null before the panel is made and after it is destroyed.</summary>
    public static CSInputHandler? Instance => s_instance is { IsDestroyed: false } h ? h : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public void OnPointerDown(PointerEventData eventData) => CSInputMgr.IsBgActived = true;

    public void OnPointerUp(PointerEventData eventData) => CSInputMgr.IsBgActived = true;

    /// <summary>
    /// The background panel built in code: a root canvas drawn behind every other (sorting order −1000) whose
    /// transparent full-screen image catches the pointer, with this handler on the canvas object. Used for the
    /// panel's template and where no template is at hand.
    /// </summary>
    public static GameObject CreateBackground(string name = "TouchBackground")
    {
        GameObject bg = UIBuilder.CreateFullScreenPanel(name);
        bg.AddComponent<CSInputHandler>();
        return bg;
    }
}
