/*
 * Plays the same one-finger drag and two-finger spread three times, once with one of the four
 * script handlers set to nil and once with the full set, and compares the error lines that the
 * engine log delivered. The constructor subscribes Listen to the log, and Cleanup, which the
 * fixture's Dispose calls first, unsubscribes it. MissingScriptFunctions is emptied at both ends
 * because it outlives a single test.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.TouchInput;

/// <summary>A touch handler the scripts lack is skipped, and named once in an error line however many touches come.</summary>
public sealed class MissingHandlerTests : TouchFixture
{
    private readonly List<string> _errors = new();

    /// <summary>
    /// The base constructor has already built the script host and its recording handlers here, so
    /// errors logged during that set-up are not collected.
    /// </summary>
    public MissingHandlerTests()
    {
        MissingScriptFunctions.Clear();
        EngineLog.MessageLogged += Listen;
    }

    private void Listen(EngineLogLevel level, string text, Exception? e)
    {
        if (level >= EngineLogLevel.Error) _errors.Add(text);
    }

    protected override void Cleanup()
    {
        EngineLog.MessageLogged -= Listen;
        MissingScriptFunctions.Clear();
    }

    private void Touches()
    {
        for (int i = 0; i < 3; i++)
        {
            Finger(TouchPhase.Began, 100, 100);
            Finger(TouchPhase.Moved, 140, 100);
            Finger(TouchPhase.Moved, 160, 100);
            Finger(TouchPhase.Ended, 160, 100);
            // The fingers start 200 pixels apart and spread to 250 and then 300. These four frames
            // are queued and run at Play, unlike Finger, which plays its own frame.
            Source.Frame().Touch(0, TouchPhase.Began, new Vector2(100, 100)).Touch(1, TouchPhase.Began, new Vector2(300, 100));
            Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(350, 100));
            Source.Frame().Touch(0, TouchPhase.Stationary, new Vector2(100, 100)).Touch(1, TouchPhase.Moved, new Vector2(400, 100));
            Source.Frame().Touch(0, TouchPhase.Ended, new Vector2(100, 100)).Touch(1, TouchPhase.Ended, new Vector2(400, 100));
            Play();
            Player.Run(4);
        }
    }

    [Theory]
    [InlineData("OnTouchBegan", "began")]
    [InlineData("OnTouchMoved", "moved")]
    [InlineData("OnTouchEnded", "ended")]
    [InlineData("OnTouchZoomed", "zoomed")]
    public void A_missing_touch_handler_is_named_once(string handler, string recorded)
    {
        State.DoString(handler + " = nil");
        Touches();
        // The space after the name matters: "began " does not match a recorded "began3d" call.
        Assert.DoesNotContain(ScriptCalls, c => c.StartsWith(recorded + " ", StringComparison.Ordinal));
        // Comparing the whole list rules out a second line from the later rounds as well as any
        // unrelated error.
        Assert.Equal(["CSInputMgr : the script function \"" + handler + "\" is missing; its calls are skipped"], _errors);
        Assert.Empty(PollErrors);
        Assert.Contains(CameraCalls, c => c.StartsWith("zoom ", StringComparison.Ordinal)); // the camera still hears the pinch
    }

    [Fact]
    public void With_every_handler_there_is_no_line()
    {
        Touches();
        Assert.Empty(_errors);
    }
}
