namespace Varn.Engine.Platform;

/// <summary>What the device tells about itself. The backend fills in the graphics device when it starts.</summary>
public static class DeviceInfo
{
    /// <summary>The folder the operating system describes its power supplies in (Linux).</summary>
    public const string DefaultPowerSupplyFolder = "/sys/class/power_supply";

    private static volatile string s_powerSupplyFolder = DefaultPowerSupplyFolder;

    /// <summary>Where the battery is read from; tests point it at a folder of their own.</summary>
    internal static string PowerSupplyFolder
    {
        get => s_powerSupplyFolder;
        set => s_powerSupplyFolder = value ?? DefaultPowerSupplyFolder;
    }

    /// <summary>
    /// The battery's charge from 0 to 1, as the operating system reports it; -1 when the device has no battery or
    /// does not say (a desktop without one, another operating system).
    /// </summary>
    public static float BatteryLevel => ReadBattery(out float level, out _) ? level : -1f;

    /// <summary>Whether the battery is charging (false when unknown).</summary>
    public static bool BatteryCharging => ReadBattery(out _, out bool charging) && charging;

    // The first power supply of type "Battery" that reports its capacity in percent.
    private static bool ReadBattery(out float level, out bool charging)
    {
        level = -1f;
        charging = false;
        try
        {
            string root = s_powerSupplyFolder;
            if (!OperatingSystem.IsLinux() && root == DefaultPowerSupplyFolder) return false;
            if (!Directory.Exists(root)) return false;
            foreach (string dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                string type = ReadLine(Path.Combine(dir, "type"));
                if (!string.Equals(type, "Battery", StringComparison.OrdinalIgnoreCase)) continue;
                if (!int.TryParse(ReadLine(Path.Combine(dir, "capacity")), System.Globalization.NumberStyles.Integer,
                        System.Globalization.CultureInfo.InvariantCulture, out int percent)) continue;
                level = Math.Clamp(percent, 0, 100) / 100f;
                charging = string.Equals(ReadLine(Path.Combine(dir, "status")), "Charging", StringComparison.OrdinalIgnoreCase);
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // unreadable: unknown
        }
        return false;
    }

    private static string ReadLine(string file) => File.Exists(file) ? File.ReadAllText(file).Trim() : "";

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
