
namespace Varn.Runtime.Core;

/// <summary>
/// Holds the handlers of the registered LOD components and pushes them all, in registration order, when the
/// world camera's zoom changes. One instance, made by the static constructor.
/// </summary>
public sealed class LodManager
{
    private static readonly LodManager s_instance;

    static LodManager()
    {
        s_instance = new LodManager();
    }

    private LodManager() { }

    /// <summary>The handlers of the registered components.</summary>
    public readonly EventDispather m_event_dispatcher = new();

    /// <summary>The single LOD manager.</summary>
    public static LodManager GetInstance() => s_instance;

    /// <summary>Calls every registered handler.</summary>
    public void UpdateLod() => m_event_dispatcher.Dispath();

    public void AddHandler(EventDispather.EventHandler handler) => m_event_dispatcher.AddHandler(handler);

    public void RemoveHandler(EventDispather.EventHandler handler) => m_event_dispatcher.RemoveHandler(handler);

    /// <summary>Number of registered handlers.</summary>
    public int HandlerCount => m_event_dispatcher.Count;
}
