using Varn.Engine;

namespace Varn.Runtime.UI;

/// <summary>
/// On a tutorial overlay: a tap goes on to exactly one object beneath, the first under the pointer that is not the
/// overlay's own hit and whose name does not start with "BLOCK_ALL", "BLOCK_UI_ONLY_WITHOUT_COLLECT" or "FTE". Pointer
/// down and up go on as themselves, a click as a submit.
/// </summary>
public sealed class FTEEventPass : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private static readonly string[] BlockingPrefixes = ["BLOCK_ALL", "BLOCK_UI_ONLY_WITHOUT_COLLECT", "FTE"];

    private FTEEventPass() { }

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, EventDispatch.PointerDown);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, EventDispatch.PointerUp);

    public void OnPointerClick(PointerEventData eventData) => Pass(eventData, EventDispatch.Submit);

    /// <summary>The object a tap at the event's position would go on to, or null.</summary>
    public static GameObject? Target(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        EventSystem? es = EventSystem.Current ?? FindAny();
        if (es is null) return null;
        var hits = new List<RaycastResult>(8);
        es.RaycastAll(eventData, hits);
        GameObject? own = eventData.PointerCurrentRaycast.GameObject;
        foreach (RaycastResult hit in hits)
        {
            GameObject? go = hit.GameObject;
            if (go is null || go.IsDestroyed || Blocked(go.Name)) continue;
            if (ReferenceEquals(go, own)) continue;
            return go;
        }
        return null;
    }

    private static void Pass<T>(PointerEventData eventData, Action<T, BaseEventData> call) where T : class, IEventSystemHandler
    {
        GameObject? target = Target(eventData);
        if (target is not null) EventDispatch.Execute(target, eventData, call);
    }

    private static bool Blocked(string name)
    {
        foreach (string p in BlockingPrefixes)
            if (name.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    private static EventSystem? FindAny() => GameObject.FindComponent<EventSystem>(includeInactive: true);
}
