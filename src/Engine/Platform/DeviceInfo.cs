namespace Varn.Engine.Platform;

/// <summary>What the device tells about itself. The backend fills it in when it starts.</summary>
public static class DeviceInfo
{
    public const string HeadlessGraphicsDeviceName = "Varn headless renderer";

    private static volatile string s_graphicsDeviceName = HeadlessGraphicsDeviceName;

    /// <summary>The name of the graphics device (the renderer string of the driver in a window).</summary>
    public static string GraphicsDeviceName
    {
        get => s_graphicsDeviceName;
        set => s_graphicsDeviceName = string.IsNullOrEmpty(value) ? HeadlessGraphicsDeviceName : value;
    }
}
