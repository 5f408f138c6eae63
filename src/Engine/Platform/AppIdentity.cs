namespace Varn.Engine.Platform;

/// <summary>
/// Who the app is to the device: its package identifier, which the app's own Java classes are given where the
/// platform needs it (the notification class opens the app by it). A setting of the program, like its folders.
/// </summary>
public static class AppIdentity
{
    public const string DefaultPackageIdentifier = "com.talvor.varn";

    private static volatile string s_packageIdentifier = DefaultPackageIdentifier;

    /// <summary>The app's package identifier (reverse domain name); null or empty restores the default.</summary>
    public static string PackageIdentifier
    {
        get => s_packageIdentifier;
        set => s_packageIdentifier = string.IsNullOrEmpty(value) ? DefaultPackageIdentifier : value;
    }
}
