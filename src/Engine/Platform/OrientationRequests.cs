namespace Varn.Engine.Platform;

/// <summary>
/// Orientation requests of the game: each one sets <see cref="Screen.Orientation"/> and is remembered in order,
/// so a desktop run (which cannot turn the window) and tests can see what the game asked for.
/// </summary>
public static class OrientationRequests
{
    public const int MaxRemembered = 256;

    private static readonly object Gate = new();
    private static readonly List<ScreenOrientation> Requests = new();

    /// <summary>The requests since the last engine reset, oldest first.</summary>
    public static IReadOnlyList<ScreenOrientation> History
    {
        get { lock (Gate) return Requests.ToArray(); }
    }

    public static void Request(ScreenOrientation orientation)
    {
        Screen.Orientation = orientation;
        lock (Gate)
        {
            if (Requests.Count >= MaxRemembered) Requests.RemoveAt(0);
            Requests.Add(orientation);
        }
    }

    public static void Clear()
    {
        lock (Gate) Requests.Clear();
    }
}
