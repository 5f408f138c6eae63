namespace Varn.Engine;

public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

/// <summary>The screen as the game sees it; the backend (or a test) sets its size and density.</summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float DefaultDpi = 96f;

    private static int width = DefaultWidth;
    private static int height = DefaultHeight;

    /// <summary>Width in pixels.</summary>
    public static int Width => width;

    /// <summary>Height in pixels.</summary>
    public static int Height => height;

    /// <summary>Dots per inch of the screen.</summary>
    public static float Dpi { get; set; } = DefaultDpi;

    /// <summary>The requested orientation; the backend decides what it can honour.</summary>
    public static ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    public static bool AutorotateToPortrait { get; set; }
    public static bool AutorotateToPortraitUpsideDown { get; set; }
    public static bool AutorotateToLandscapeLeft { get; set; } = true;
    public static bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>Seconds without input before the device may dim; -1 never sleeps, -2 uses the system setting.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>The area not covered by notches and rounded corners (the whole screen on the desktop).</summary>
    public static Rect SafeArea => new(0f, 0f, width, height);

    /// <summary>Raised after the size changed. A failing listener is reported and the others still run.</summary>
    public static event Action? SizeChanged;

    /// <summary>Sets the size in pixels (the backend calls this when the window changes).</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "screen size must be positive");
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        EventListeners.Raise(SizeChanged);
    }

    internal static void Reset()
    {
        width = DefaultWidth;
        height = DefaultHeight;
        Dpi = DefaultDpi;
        Orientation = ScreenOrientation.LandscapeLeft;
        AutorotateToPortrait = false;
        AutorotateToPortraitUpsideDown = false;
        AutorotateToLandscapeLeft = true;
        AutorotateToLandscapeRight = true;
        SleepTimeout = -2;
    }
}
