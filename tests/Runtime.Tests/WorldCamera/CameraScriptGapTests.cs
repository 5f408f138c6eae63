using Varn.Engine;

namespace Varn.Runtime.Tests.WorldCamera;

/// <summary>Script functions the camera calls are looked up at every call; a missing one is skipped.</summary>
public sealed class CameraScriptGapTests : CameraFixture
{
    [Theory]
    [InlineData("", true, true, true, true, true)]
    [InlineData("WorldMgr.OnViewChanged = nil", true, false, true, true, true)]
    [InlineData("WorldMgr.CheckCameraParam = nil", true, true, false, true, true)]
    [InlineData("WorldCamera.SendEventCameraStartMove = nil", true, true, true, false, true)]
    [InlineData("WorldMgr.OnClicked = nil", true, true, true, true, false)]
    [InlineData("CommonMsgBox = nil", true, true, true, true, true)]
    [InlineData("CommonMsgBox.HasMsg = nil", true, true, true, true, true)]
    [InlineData("WorldMgr.IsEntered = nil", false, false, false, false, false)]
    public void Drag_and_tap_with_a_missing_script_function(
        string removal, bool moves, bool views, bool checks, bool starts, bool clicks)
    {
        if (removal.Length > 0) Lua(removal);
        Vector2 before = Centre;

        W.OnTouchBegan(400f, 300f);
        Ms(16);
        W.OnTouchMoved(360f, 280f);
        Ms(16);
        W.OnTouchEnded(360f, 280f);

        Assert.Equal(moves, Centre != before);
        Assert.Equal(views, Num("#views") > 0);
        Assert.Equal(checks, Num("checks") > 0);
        Assert.Equal(starts, Num("starts") > 0);

        // A tap: release where the touch began.
        Tick(500);
        W.OnTouchBegan(300f, 300f);
        W.OnTouchEnded(300f, 300f);
        Assert.Equal(clicks, Num("#clicks") > 0);
    }

    [Fact]
    public void View_reports_use_the_function_present_at_each_call()
    {
        W.OnTouchBegan(400f, 300f);
        Ms(16);
        W.OnTouchMoved(380f, 300f);
        Lua("""
            later = 0
            function WorldMgr:OnViewChanged(x, z, dxf, px, pz) later = later + 1; return 0 end
            """);
        Ms(16);
        W.OnTouchMoved(360f, 300f);
        Assert.Equal(1.0, Num("#views"));
        Assert.Equal(1.0, Num("later"));
    }
}
