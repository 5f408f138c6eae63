/*
 * Checks the bridge that stands in for Java on the desktop. Calls made through a JavaClass or the
 * current activity are recorded and answered by built-in replies or by a handler, while messages
 * in the other direction reach a method of a named game object. The bridge's state is static, so
 * each test first builds a HeadlessPlayer to reset it.
 */
using Varn.Engine;
using Varn.Engine.Platform;

namespace Varn.Runtime.Tests.Platform;

public class JavaBridgeTests
{
    [Fact]
    public void Calls_AreRecordedInOrder_AndRepeatsOfACallWithoutArgumentsShareOneRecord()
    {
        _ = new HeadlessPlayer(); // resets the bridge
        JavaBridge.LogCalls = false;
        var activity = JavaBridge.CurrentActivity;
        var utils = new JavaClass(JavaBridge.AndroidUtilsClass);

        activity.CallStatic("CallThreadOnVarn");
        activity.CallStatic("CallThreadOnVarn");
        activity.Call("LogE", "line");
        activity.CallStatic("CallThreadOnVarn");
        utils.CallStatic("initPaths");

        // Only neighbouring repeats merge. The LogE call ends the first run, so the later
        // CallThreadOnVarn gets a record of its own, and CountOf adds both: 2 + 1 = 3. A dot marks
        // a static call, a hash an instance call.
        Assert.Equal(
            ["com.talvor.engine.VarnActivity.CallThreadOnVarn() x2", "com.talvor.engine.VarnActivity#LogE(\"line\") x1",
             "com.talvor.engine.VarnActivity.CallThreadOnVarn() x1", "com.talvor.engine.AndroidUtils.initPaths() x1"],
            JavaBridge.Calls.Select(c => c + " x" + c.Count));
        Assert.Equal(3, JavaBridge.CountOf(JavaBridge.DefaultActivityClass, "CallThreadOnVarn"));
        Assert.Same(activity, JavaBridge.CurrentActivity);
    }

    [Fact]
    public void GetGPUName_AnswersTheRenderersName_AndHandlersAnswerOtherCalls()
    {
        _ = new HeadlessPlayer();
        var utils = new JavaClass(JavaBridge.AndroidUtilsClass);
        Assert.Equal(DeviceInfo.GraphicsDeviceName, utils.CallStatic<string>("GetGPUName"));

        utils.CallStatic("SetGPUName", "Mali-G78");
        Assert.Equal("Mali-G78", utils.CallStatic<string>("GetGPUName"));

        // A handler is found by class and method name together. Unknown has none, so its typed
        // call gives null.
        JavaBridge.SetHandler(JavaBridge.DefaultActivityClass, "GetBattery", args => 42);
        Assert.Equal(42, JavaBridge.CurrentActivity.Call<int>("GetBattery"));
        Assert.Null(JavaBridge.CurrentActivity.Call<string>("Unknown"));
    }

    [Fact]
    public void SendMessageToObject_CallsTheNamedObjectsMethodWithTheText_OrWarnsWhenThereIsNone()
    {
        _ = new HeadlessPlayer();
        var receiver = new GameObject("Receiver").AddComponent<Receiver>();
        var warnings = new List<string>();
        Action<EngineLogLevel, string, Exception?> listen = (level, text, _) => { if (level == EngineLogLevel.Warning) warnings.Add(text); };
        // The event is static, so the finally block must detach the listener or it would hear
        // later tests.
        EngineLog.MessageLogged += listen;
        try
        {
            Assert.True(JavaBridge.SendMessageToObject("Receiver", "OnText", "hello"));
            Assert.False(JavaBridge.SendMessageToObject("Nobody", "OnText", "lost"));
        }
        finally
        {
            EngineLog.MessageLogged -= listen;
        }

        Assert.Equal(["hello"], receiver.Texts);
        Assert.Contains(warnings, w => w.Contains("'Nobody'"));
    }

    private sealed class Receiver : Behaviour
    {
        public List<string?> Texts { get; } = new();
        public void OnText(string? text) => Texts.Add(text);
    }
}
