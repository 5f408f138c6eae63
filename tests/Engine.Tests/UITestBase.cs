/*
 * Gives UI tests a known starting point and the helpers they share. The constructor runs before
 * each test and sets the screen, routes Input to a script and creates the event system; tests then
 * queue input on Script and advance with Frames. The logging components at the end write to the
 * static LifeLog, so lines from different objects land in one list in the order they happened.
 */
namespace Varn.Engine.Tests;

/// <summary>A fresh engine with a 1280x720 screen, an event system and scripted input.</summary>
public abstract class UITestBase : EngineCoreTest
{
    protected readonly ScriptedInputSource Script = new();
    protected readonly EventSystem Events;
    /// <summary>
    /// The middle of the starting screen. It is fixed and does not follow later calls to
    /// Screen.SetSize.
    /// </summary>
    protected static readonly Vector2 Centre = new(640f, 360f);

    protected UITestBase()
    {
        // The screen size is static state that some tests change, so it is set again for each
        // test.
        Screen.SetSize(1280, 720);
        Input.Source = Script;
        Events = UIBuilder.CreateEventSystem();
    }

    /// <summary>A rect under <paramref name="parent"/> set up in one go.</summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        RectTransform rt = UIBuilder.CreateRect(name, parent, size);
        // Moving the anchors leaves the size delta as given, so for stretched anchors the size is
        // added to the anchor span: -20 means 20 narrower than the parent.
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>An image covering the whole of its parent.</summary>
    protected static Image FullImage(string name, Transform parent)
    {
        Image image = UIBuilder.CreateImage(name, parent, Vector2.zero, Color.white);
        UIBuilder.Stretch(image.RectTransform);
        return image;
    }

    protected List<string> HitNames(Vector2 point)
    {
        var hits = new List<RaycastResult>();
        Events.RaycastAll(point, hits);
        return hits.Select(h => h.GameObject!.Name).ToList();
    }

    /// <summary>
    /// Takes the lower-left and upper-right corners, which are the true minimum and maximum only
    /// while the rect is not rotated.
    /// </summary>
    protected static (Vector2 Min, Vector2 Max) WorldBox(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].x, c[0].y), new Vector2(c[2].x, c[2].y));
    }

    /// <summary>
    /// Compares the distance between the points, not each axis on its own.
    /// </summary>
    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Writes the pointer events it takes into <see cref="LifeLog"/> as "name:event".</summary>
public sealed class PointerLog : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private void Log(string what) => LifeLog.Add(Name + ":" + what);
    public void OnPointerDown(PointerEventData e) => Log("down");
    public void OnPointerUp(PointerEventData e) => Log("up");
    public void OnPointerClick(PointerEventData e) => Log("click");
    public void OnPointerEnter(PointerEventData e) => Log("enter");
    public void OnPointerExit(PointerEventData e) => Log("exit");
}

/// <summary>Writes the drag events it takes into <see cref="LifeLog"/>.</summary>
public sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private void Log(string what) => LifeLog.Add(Name + ":" + what);
    public void OnBeginDrag(PointerEventData e) => Log("begin");
    /// <summary>
    /// Rounds the horizontal movement to a whole number, so a move of 10 pixels reads "drag 10"
    /// under any system language.
    /// </summary>
    public void OnDrag(PointerEventData e) => Log("drag " + e.Delta.x.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
    public void OnEndDrag(PointerEventData e) => Log("end");
}

/// <summary>Logs "name:update" every Update.</summary>
public sealed class UpdateLog : Behaviour
{
    protected override void Update() => LifeLog.Add(Name + ":update");
}
