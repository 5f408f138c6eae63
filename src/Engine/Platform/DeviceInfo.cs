namespace Varn.Engine.Platform;

/// <summary>What the device tells about itself. The backend fills it in when it starts.</summary>
public static class DeviceInfo
{
    public const string HeadlessGraphicsDeviceName = "Varn headless renderer";

    private static volatile string s_graphicsDeviceName = HeadlessGraphicsDeviceName;

    /// <summary>The smallest largest texture side that content may always use, whatever the device reports.</summary>
    public const int BaseMaxTextureSize = 8192;

    private static volatile int s_maxTextureSize;

    /// <summary>
    /// The largest texture side the graphics device reports (0 when unknown, as headless); the desktop backend
    /// fills it from the GPU when its window opens.
    /// </summary>
    public static int MaxTextureSize
    {
        get => s_maxTextureSize;
        set => s_maxTextureSize = Math.Max(0, value);
    }

    /// <summary>The largest side of a texture from content that is accepted: the larger of 8,192 and what the device reports.</summary>
    public static int TextureSideLimit => Math.Max(BaseMaxTextureSize, s_maxTextureSize);

    /// <summary>The name of the graphics device (the renderer string of the driver in a window).</summary>
    public static string GraphicsDeviceName
    {
        get => s_graphicsDeviceName;
        set => s_graphicsDeviceName = string.IsNullOrEmpty(value) ? HeadlessGraphicsDeviceName : value;
    }
}
