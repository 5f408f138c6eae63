/*
 * Checks the GameRoot component from its first start through its per-frame tick to the messages
 * sent to it from the Java side. A typical test creates a GameHarness, calls Boot to load the
 * scene, advances frames with Run, and then reads what the harness, JavaBridge, EngineDll and the
 * native log recorded. Order matters in the log tests: logging has to be on before the code that
 * writes the lines runs, and tests that look at one particular frame clear Steps and NativeLines
 * after their warm-up frames. Much of the checked state is static, so the harness is held in a
 * using declaration and a value set outside it is put back by the test itself.
 */
using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Runtime.Core;
using Varn.Runtime.Platform;

namespace Varn.Runtime.Tests.Core;

public class GameRootTests
{
    /// <summary>
    /// Goes through the Transform of Canvas2 because one of the two children is inactive in these
    /// tests and still has to be found. A missing object ends the test with a null reference.
    /// </summary>
    private static GameObject CanvasChild(string name) => GameObject.Find("Canvas2")!.Transform.Find(name)!.GameObject;

    /// <summary>
    /// The ratio that counts is longer side over shorter side, so turning the screen does not
    /// change the answer: 1920x1080 and 1080x1920 both give 1.78 and are wide. The cases put the
    /// limit between 1.5 (1500x1000, not wide) and 1.6 (1600x1000, wide).
    /// </summary>
    [Theory]
    [InlineData(1500, 1000, false)] // 3:2
    [InlineData(1024, 768, false)]  // 4:3
    [InlineData(1600, 1000, true)]  // 16:10
    [InlineData(1920, 1080, true)]  // 16:9
    [InlineData(2000, 1000, true)]  // 2:1
    [InlineData(1000, 1500, false)] // portrait 3:2
    [InlineData(768, 1024, false)]  // portrait 4:3
    [InlineData(1080, 1920, true)]  // portrait 16:9
    public void SceneDefault_ActivatesWideOrSquareByTheScreenShape(int width, int height, bool wide)
    {
        using var game = new GameHarness(width: width, height: height);
        game.Boot();

        Assert.Equal(wide, CanvasChild("Wide").ActiveSelf);
        Assert.Equal(!wide, CanvasChild("Square").ActiveSelf);
    }

    [Fact]
    public void ScreenShape_LogsTheSizeAndTheResult()
    {
        using var game = new GameHarness(width: 1024, height: 768, captureNativeLog: true);
        // Logging goes on before Boot, because the two expected lines are written while the scene
        // starts.
        Common.SetLogEnable(true);
        game.Boot();
        // No frame runs in this test, so LogInfo is called by hand before the native texts are
        // read.
        Common.LogInfo();

        Assert.Equal(["Init Window W-H 1111:1024,768", "isWide:False"], game.NativeTexts.Take(2));
    }

    [Fact]
    public void ScreenShape_FindsCanvas2_ThatComesLastInItsScene()
    {
        using var game = new GameHarness(width: 1920, height: 1080, captureNativeLog: true);
        var scene = new TemplateSceneSource();
        // GameRoot stands before Canvas2 in this scene, so the lookup must work although the
        // canvas is listed later. Wide starts inactive and Square active, the opposite of what
        // 1920x1080 needs, so the final asserts hold only if both were switched.
        scene.Add("root_first", """
            { "version": 1, "objects": [
                { "name": "GameRoot", "components": [ { "type": "Varn.Runtime.Core.GameRoot" } ] },
                { "name": "Canvas2", "children": [ { "name": "Wide", "active": false }, { "name": "Square" } ] } ] }
            """);
        SceneManager.AddSource(scene);
        Common.SetLogEnable(true);
        SceneManager.LoadSceneImmediate("root_first");
        Common.LogInfo();

        Assert.Equal(["Init Window W-H 1111:1920,1080", "isWide:True"], game.NativeTexts.Take(2));
        Assert.True(CanvasChild("Wide").ActiveSelf);
        Assert.False(CanvasChild("Square").ActiveSelf);
    }

    [Fact]
    public void ScreenShape_WithoutCanvas2_WritesOnlyTheMarkerLine()
    {
        using var game = new GameHarness(captureNativeLog: true);
        // A scene made in code with nothing but the root, so the search for Canvas2 comes back
        // empty.
        SceneManager.Register("bare", () => new GameObject(GameRoot.ObjectName).AddComponent<GameRoot>());
        Common.SetLogEnable(true);
        SceneManager.LoadSceneImmediate("bare");
        Common.LogInfo();

        // Compares the whole list instead of the first two lines, which also rules out a size line
        // or an isWide line.
        Assert.Equal(["lskldklsdkldklsklsdlsdf"], game.NativeTexts);
    }

    [Fact]
    public void FirstStart_GivesTheLibraryTheScreen_AndHandsOverAStateThatRunsTheScripts()
    {
        using var game = new GameHarness(width: 800, height: 600);
        game.Boot();
        game.Run(1);

        Assert.Equal(800, EngineDll.GetScreenWidth());
        Assert.Equal(600, EngineDll.GetScreenHeight());
        Assert.Equal(GameRoot.StartFrameRate, Time.TargetFrameRate);
        Assert.Equal(1, JavaBridge.CountOf(JavaBridge.AndroidUtilsClass, "initPaths"));
        Assert.Equal(1, game.InputInits);
        Assert.True(EngineDll.HasLiveState());
        // Lua numbers arrive as doubles, hence 1.0 for the single frame that ran.
        Assert.Equal(1.0, game.Global("updates"));
        Assert.True(GameRoot.hascallendofframe);
    }

    [Fact]
    public void Tick_RunsItsStepsInOrder_AndCallsCallThreadOnVarnFromTheSecondTickedFrameOn()
    {
        using var game = new GameHarness(watchSteps: true);
        game.Boot();

        game.Run(1);
        Assert.Equal(["native", "input", "audio", "chat"], game.Steps);

        game.Steps.Clear();
        game.Run(1);
        Assert.Equal(["native", "input", "audio", "chat", "java"], game.Steps);

        game.Run(3);
        // Five frames have run by now (1 + 1 + 3) and the first made no call, which leaves 4.
        Assert.Equal(4, JavaBridge.CountOf(JavaBridge.DefaultActivityClass, "CallThreadOnVarn"));
    }

    /// <summary>
    /// The columns are the step that throws, the steps expected to have started, and the text
    /// logged in front of the exception. A failing native tick is logged without such a prefix, and
    /// the steps after it are missing.
    /// </summary>
    [Theory]
    [InlineData("input", "native,input,audio,chat,java", "CSInputMgr.Update:")]
    [InlineData("audio", "native,input,audio,chat,java", "CSAudioMgr.Update:")]
    [InlineData("chat", "native,input,audio,chat,java", "SorvaneChatHelper.GetInstance()")]
    [InlineData("native", "native", "")]
    public void Tick_AFailingManagerStepIsLoggedAndTheOthersRun_AFailingNativeTickEndsTheFrame(
        string failing, string expectedSteps, string linePrefix)
    {
        using var game = new GameHarness(watchSteps: true, captureNativeLog: true);
        game.Boot();
        // Two warm-up frames, because the java step is absent from the first one and the expected
        // lists contain it.
        game.Run(2);
        // Switched on and cleared only after the warm-up, so that the single line expected below
        // can come from the failing frame alone.
        Common.SetLogEnable(true);
        game.Steps.Clear();
        game.NativeLines.Clear();

        game.FailingStep = failing;
        game.Run(1);

        // Every step that started is listed, the failing one too.
        Assert.Equal(expectedSteps.Split(','), game.Steps);
        string line = Assert.Single(game.NativeTexts);
        Assert.StartsWith(linePrefix + "System.InvalidOperationException: " + failing + " boom", line);
        Assert.Contains(" at ", line); // the full text, stack trace included
    }

    [Fact]
    public void Tick_WhenTheLibraryLacksGameApp_update_TheExceptionIsLoggedAndNoOtherStepRuns()
    {
        using var game = new GameHarness(watchSteps: true, captureNativeLog: true);
        // The other library is selected and given its folders before Boot, so the start and the
        // ticks both run against it.
        EngineDll.UseLibraryFile(Path.Combine(AppContext.BaseDirectory, "libEngineDll_noupdate.so"));
        EngineDll.Configure(game.Files.Scripts, game.Files.Data);
        game.Boot();
        game.Run(3);

        Assert.Equal(["native", "native", "native"], game.Steps);
        // One log line per frame: the failure does not stop the next frame from trying the native
        // tick again.
        Assert.Equal(3, game.NativeTexts.Count(l => l.StartsWith("System.EntryPointNotFoundException") && l.Contains("GameApp_update")));
    }

    [Fact]
    public void WhileARestartIsUnderWay_EachFrameOnlyFlushesTheLog_Twice()
    {
        using var game = new GameHarness(watchSteps: true, captureNativeLog: true);
        game.Boot();
        game.Run(2);
        // Enters the restart state without requesting a restart. Nothing in the test leaves that
        // state, so it lasts through the three frames below.
        GameRoot.CallSkipLuaUpdate();
        new GameObject("probe").AddComponent<LogProbe>();
        game.Steps.Clear();
        game.NativeLines.Clear();

        game.Run(3);

        Assert.Empty(game.Steps);
        // Lines of the updates leave in the late flush of their frame, lines of the late updates in the
        // first flush of the next frame.
        foreach (var (line, frame) in game.NativeLines)
        {
            // A line is a letter and the frame that logged it, such as "u7" or "l7". The first
            // must reach the native log in frame 7, the second in frame 8.
            int loggedIn = int.Parse(line[1..]);
            Assert.Equal(line[0] == 'u' ? loggedIn : loggedIn + 1, frame);
        }
        Assert.Equal(5, game.NativeLines.Count); // u1 l1 u2 l2 u3 (l3 waits for the next frame)
    }

    /// <summary>
    /// Writes one line per phase with its frame number, so the arrival frame can be compared with
    /// the logging frame. It uses LogError, whose lines come through although this test does not
    /// switch logging on.
    /// </summary>
    private sealed class LogProbe : Behaviour
    {
        protected override void Update() => Common.LogError("u" + Time.FrameCount);
        protected override void LateUpdate() => Common.LogError("l" + Time.FrameCount);
    }

    [Fact]
    public void AfterTheFirstRenderedFrame_TheGpuNameGoesToTheAndroidSideOnce()
    {
        using var game = new GameHarness();
        DeviceInfo.GraphicsDeviceName = "Test GPU 9000";
        try
        {
            game.Boot();
            game.Run(3);

            // Filtering by class drops the per-frame CallThreadOnVarn calls, which go to the
            // activity class. ToArray freezes the result, so the GetGPUName call made by the last
            // assert is not counted.
            var calls = JavaBridge.Calls.Where(c => c.ClassName == JavaBridge.AndroidUtilsClass).ToArray();
            Assert.Equal(["initPaths", "SetGPUName", "GetGPUName"], calls.Select(c => c.Method));
            Assert.Equal(["Test GPU 9000"], calls[1].Arguments);
            Assert.All(calls, c => Assert.Equal(1, c.Count));
            Assert.Equal("Test GPU 9000", GameRoot.jcc!.CallStatic<string>("GetGPUName"));
        }
        finally
        {
            // The device name is static and would otherwise carry over into later tests.
            DeviceInfo.GraphicsDeviceName = "";
        }
    }

    /// <summary>
    /// Matching is exact: another case, a trailing space or an empty text requests no orientation.
    /// The landscape messages make two requests, the fixed side and then AutoRotation, while
    /// portrait makes one. Logging is switched on for unknown messages as well.
    /// </summary>
    [Theory]
    [InlineData("landscapeRight", new[] { ScreenOrientation.LandscapeRight, ScreenOrientation.AutoRotation })]
    [InlineData("landscapeLeft", new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.AutoRotation })]
    [InlineData("portrait", new[] { ScreenOrientation.Portrait })]
    [InlineData("Portrait", new ScreenOrientation[0])]
    [InlineData("landscapeLeft ", new ScreenOrientation[0])]
    [InlineData("", new ScreenOrientation[0])]
    public void OrientationMessage_SwitchesLoggingOn_WritesTheDeviceLog_AndSetsTheOrientation(string msg, ScreenOrientation[] expected)
    {
        using var game = new GameHarness();
        game.Boot();
        game.Run(1);

        Assert.True(JavaBridge.SendMessageToObject(GameRoot.ObjectName, "OnInterceptOrientationRequest", msg));

        Assert.Equal(expected, OrientationRequests.History);
        Assert.True(Common.m_enable_log);
        Assert.True(DeviceHelper.s_ShowLog);
        JavaCall deviceLog = Assert.Single(JavaBridge.Calls, c => c.Method == "LogE");
        Assert.Equal(JavaBridge.DefaultActivityClass, deviceLog.ClassName);
        Assert.Contains(msg, (string)deviceLog.Arguments[0]!);
    }

    [Theory]
    [InlineData("focus_out", true)]
    [InlineData("Focus_out", false)]
    [InlineData("focus_out ", false)]
    [InlineData("focus_in", false)]
    public void ReceiveMessageContent_MutesOnlyOnExactlyFocusOut(string msg, bool mutes)
    {
        using var game = new GameHarness();
        game.Boot();

        JavaBridge.SendMessageToObject(GameRoot.ObjectName, "OnReceiveMessageContent", msg);

        // The harness records the audio pause requests. "focus_in" leaves the list empty too, so
        // this message does not unmute.
        Assert.Equal(mutes ? [true] : Array.Empty<bool>(), game.AudioPauses);
    }

    [Fact]
    public void SendMessageToLua_FromTheAndroidSide_ReachesTheScriptsUnchanged()
    {
        using var game = new GameHarness();
        game.Boot();
        game.Run(1);

        JavaBridge.SendMessageToObject(GameRoot.ObjectName, "SendMessageToLua", "{\"pay\":\"ok\"}");

        Assert.Equal("{\"pay\":\"ok\"}", game.State.DoString("return messages[1]")[0]);
    }

    [Fact]
    public void FocusAndPause_AreLoggedAndFlushedAtOnce_AndMuteOrUnmuteTheAudio()
    {
        using var game = new GameHarness(captureNativeLog: true);
        game.Boot();
        game.Run(1);
        Common.SetLogEnable(true);
        game.NativeLines.Clear();

        EngineLoop.SetFocused(false);
        EngineLoop.SetFocused(true);
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);

        // No frame runs between the four events and this check, so the lines must have been
        // flushed by the event handling itself.
        Assert.Equal(["focus out", "focus in", "paused", "resume"], game.NativeTexts);
        // Four events lead to just two audio changes, one mute followed by one unmute.
        Assert.Equal([true, false], game.AudioPauses);
    }

    [Fact]
    public void GetFileContent_CopiesTheBytesOfADataFile()
    {
        using var game = new GameHarness();
        // The value 250 lies above the ASCII range, so it would show any detour through text. An
        // empty file gives an empty array, while a missing one throws.
        game.Files.WriteData("AudioConfig.xml", [1, 2, 3, 250]);
        game.Files.WriteData("empty.txt", []);

        Assert.Equal(new byte[] { 1, 2, 3, 250 }, GameRoot.GetFileContent("AudioConfig.xml"));
        Assert.Empty(GameRoot.GetFileContent("empty.txt"));
        // Assert.Throws wants exactly IOException; a derived type such as FileNotFoundException
        // would fail here.
        Assert.Throws<IOException>(() => GameRoot.GetFileContent("missing.xml"));
    }
}
