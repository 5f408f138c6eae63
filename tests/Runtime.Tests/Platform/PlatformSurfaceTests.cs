/*
 * Pins down what Lua scripts can reach on the platform types, both the names and the kind of each
 * member. Each test starts a script host, hands its state to ScriptSurface.AssertExactly with the
 * expected pairs, and then runs short script chunks for what a list of names cannot show, such as
 * constant values and argument handling. Adding, renaming or removing a script-visible member on
 * these types therefore needs the matching change here.
 */
using Varn.Runtime.Platform;
using Varn.Runtime.Tests.Geometry;

namespace Varn.Runtime.Tests.Platform;

/// <summary>What the scripts see of the HTTP client, the SDK bridge, the device helper and local notifications.</summary>
public sealed class PlatformSurfaceTests : SceneFixture
{
    [Fact]
    public void The_http_client_shows_exactly_its_listed_members()
    {
        var host = StartScripts();
        ScriptSurface.AssertExactly(host.State, typeof(ExtHttp), ExtHttp.GetInstance(),
            ("GetInstance", Seen.StaticMethod), ("CreateHttpRequest", Seen.InstanceMethod), ("Update", Seen.InstanceMethod),
            ("m_restartcount", Seen.InstanceField));
        // The request is built only so that its instance members can be examined; the test does
        // not call Start on it.
        ScriptSurface.AssertExactly(host.State, typeof(HTTPRequest), new HTTPRequest("http://127.0.0.1/", "GET", 1, null, null),
            (ScriptSurface.Constructor, Seen.Constructor), ("SetPostData", Seen.InstanceMethod), ("AddPostData", Seen.InstanceMethod),
            ("SetProxy", Seen.InstanceMethod), ("AddHeader", Seen.InstanceMethod), ("SetSavePath", Seen.InstanceMethod),
            ("SetFileName", Seen.InstanceMethod), ("ContentType", Seen.InstanceWriteOnly), ("ERR_EXCEPTION", Seen.Constant),
            ("Start", Seen.InstanceMethod));
        ScriptSurface.AssertExactly(host.State, typeof(HTTPResponse), new HTTPResponse(),
            ("StatusCode", Seen.InstanceField), ("Error", Seen.InstanceField), ("Received", Seen.InstanceField),
            ("FileName", Seen.InstanceField), ("restartcount", Seen.InstanceField), ("GetResponseText", Seen.InstanceMethod),
            ("SaveResponseToFile", Seen.InstanceMethod));
        // Script numbers come back as doubles, so the constant is compared with -1.0 and not with
        // an int.
        Assert.Equal(-1.0, host.State.DoString("return HTTPRequest.ERR_EXCEPTION")[0]);
    }

    [Fact]
    public void The_sdk_bridge_device_helper_and_notifications_show_exactly_their_listed_members()
    {
        var host = StartScripts();
        // The spelling is part of the contract: getAppID starts in lower case while GetPackageName
        // does not, and a script finds a member only by its exact name. All of these are static
        // methods, so one projection below gives them their kind.
        string[] sdk =
        [
            "SetSVEAppID", "SetSVEGameID", "SetSVEAdjustToken", "SetVersionName", "SetVersionCode", "ClearSkuItems", "Update",
            "Init", "QueryCurrentUser", "Login", "SwitchOrBind", "Switch", "Pay", "EventLog", "QuerySkus",
            "CustomerServerConversation", "CustomerServerFAQ", "TermsOfService", "WebView",
            "getAppID", "getGameID", "getAdjustToken", "GetPackageName", "GetIdfa", "GetAndroidId", "GetOSType", "GetOSVersion",
            "GetAppVersion", "GetDeviceModel", "GetChannelId",
        ];
        ScriptSurface.AssertExactly(host.State, typeof(SVESDKUtils), null, [.. sdk.Select(n => (n, Seen.StaticMethod))]);
        ScriptSurface.AssertExactly(host.State, typeof(DeviceHelper), null,
            ("Log", Seen.StaticMethod), ("CopyToClipboard", Seen.StaticMethod), ("CallOnBackPressed", Seen.StaticMethod),
            ("PlayVideo", Seen.StaticMethod), ("ShowCaptchaWebView", Seen.StaticMethod), ("CloseCaptchaWebView", Seen.StaticMethod),
            ("DealCaptchaVerifyResult", Seen.StaticMethod), ("s_ShowLog", Seen.StaticField), ("LogType", Seen.Nested));
        ScriptSurface.AssertExactly(host.State, typeof(LocalPushNotification), null,
            ("addLocalNotification", Seen.StaticMethod), ("callHide", Seen.StaticMethod), ("ClearNotifications", Seen.StaticMethod),
            ("RegisterLocalPushs", Seen.StaticMethod), ("ClearWhileReconnect", Seen.StaticMethod));

        // Each placeholder getter answers a fixed text; the empty operations take their arguments and do nothing.
        Assert.Equal(SVESDKUtils.PlaceholderOSType, host.State.DoString("return SVESDKUtils.GetOSType()")[0]);
        // The chunk passes if it raises no error. It covers the argument shapes scripts use: texts
        // mixed with a number, and Lua tables in the place of lists.
        host.State.DoString("""
            SVESDKUtils.Pay("gems", "extra", 2)
            SVESDKUtils.QuerySkus({ "a", "b" })
            SVESDKUtils.CustomerServerFAQ("faq", { "tag" })
            SVESDKUtils.EventLog("k", "1", "2", "3")
            """);
        // The enum is reached through its owner and its values arrive as plain numbers, so Error
        // reads as 2.0.
        Assert.Equal(2.0, host.State.DoString("return DeviceHelper.LogType.Error")[0]);
    }
}
