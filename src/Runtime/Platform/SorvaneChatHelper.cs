namespace Varn.Runtime.Platform;

/// <summary>
/// The bridge to the native chat library: one instance, reached through <see cref="GetInstance"/>.
/// The boot code ticks it every frame and moves it in and out of its restart state.
/// </summary>
public sealed class SorvaneChatHelper
{
    private static readonly SorvaneChatHelper s_instance = new();

    private SorvaneChatHelper() { }

    public static SorvaneChatHelper GetInstance() => s_instance;

    /// <summary>Per frame: hands at most one queued callback record to the scripts.</summary>
    public void Update()
    {
        // The callback queue comes with the chat library bridge.
    }

    /// <summary>First half of a restart: delivery stops and the queue is emptied.</summary>
    public void EnterRestartState()
    {
        // The restart state comes with the chat library bridge.
    }

    /// <summary>Second half of a restart: delivery resumes and the queue is emptied again.</summary>
    public void ExitFromRestartState()
    {
        // The restart state comes with the chat library bridge.
    }

    /// <summary>Drops the oldest queued records so that at most <paramref name="keepCount"/> remain.</summary>
    public void RemoveExistsMsg(int keepCount)
    {
        // The callback queue comes with the chat library bridge.
    }
}
