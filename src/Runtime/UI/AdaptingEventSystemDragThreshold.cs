using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// Scales the event system's drag threshold with the screen's density: round(<see cref="referencePixelDrag"/> ×
/// density / <see cref="referenceDPI"/>) pixels, halves to even. Without an event system set it uses the current one;
/// with none at all it writes one error line.
/// </summary>
public sealed class AdaptingEventSystemDragThreshold : Behaviour
{
    public EventSystem? eventSystem;
    public int referenceDPI = 100;
    public float referencePixelDrag = 2f;
    public bool runOnAwake = true;

    private AdaptingEventSystemDragThreshold() { }

    protected override void Awake()
    {
        if (runOnAwake) UpdatePixelDrag(Screen.Dpi);
    }

    /// <summary>Sets the drag threshold for a screen density in dots per inch.</summary>
    public void UpdatePixelDrag(float screenDpi)
    {
        EventSystem? es = eventSystem is { IsDestroyed: false } own ? own : EventSystem.Current;
        if (es is null)
        {
            Common.LogError("AdaptingEventSystemDragThreshold: there is no event system to set the drag threshold of");
            return;
        }
        if (referenceDPI <= 0)
        {
            Common.LogError("AdaptingEventSystemDragThreshold: the reference density must be above 0, not " + referenceDPI);
            return;
        }
        es.PixelDragThreshold = (int)Math.Round(referencePixelDrag * screenDpi / referenceDPI, MidpointRounding.ToEven);
    }

    /// <summary>Takes the event system on the same object (what resetting the component does in the editor).</summary>
    public void Reset() => eventSystem = GetComponent<EventSystem>();
}
