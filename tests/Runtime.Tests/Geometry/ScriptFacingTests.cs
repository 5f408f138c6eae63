/*
 * Calls the geometry helpers from Lua and reads the results back through script globals. This
 * checks the binding as well as the helpers: out parameters must arrive as extra return values,
 * and C# members not meant for scripts must be invisible. Engine state is set up in C# first, then
 * the script runs, then the globals are compared as doubles, booleans, strings or tables.
 */
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Tests.Geometry;

/// <summary>What the scripts see of the helpers: the listed members, with out values as extra results, and nothing else.</summary>
public class ScriptFacingTests : SceneFixture
{
    [Fact]
    public void Helpers_answer_the_scripts()
    {
        Screen.SetSize(800, 600);
        // At height 30 with a 60 degree downward pitch, the view axis meets the ground at 30 / tan
        // 60° ≈ 17.3. The script's point (0, 0, 17) is therefore near the middle of the view.
        MainCamera.Transform.Position = new Vector3(0f, 30f, 0f);
        var host = StartScripts("""
            angle = Common.GetAngle360(Vector3(1, 0, 0), Vector3(0, 0, 1))
            w, h = Common.GetScreenSize()
            local c = Common.RGBAToColor(4278190208)
            r, g, b, a = Common.ColorToRGBA(c)
            inView = Common.IsInViewPort(nil, Vector3(0, 0, 17), 0)
            dxf = Common.GetLodDistance()
            Common.m_previous_lod_Distance = 12
            previous = Common.GetPreviousLodDistance()
            cleaned = Common.RemoveEmojiV2("hi \240\159\152\128!", "", -1)
            hidden = { Common.SmoothLine, Common.SmoothTroopLine, Common.GetCenterByPos, Common.Clear,
                       Common.RadianToVector2, Common.DegreeToVector2, Common.RectLeftBottomContains, Common.s_colliders }
            OcclusionCullMgr.DisableCull()
            """);
        var lua = host.State;
        Assert.Equal(270.0, lua.GetGlobal<double>("angle"), 3);
        Assert.Equal((800.0, 600.0), (lua.GetGlobal<double>("w"), lua.GetGlobal<double>("h")));
        // 4278190208 is 0xFF000080, so the colour makes a round trip back to the bytes 255, 0, 0
        // and 128.
        Assert.Equal((255.0, 0.0, 0.0, 128.0),
            (lua.GetGlobal<double>("r"), lua.GetGlobal<double>("g"), lua.GetGlobal<double>("b"), lua.GetGlobal<double>("a")));
        Assert.True(lua.GetGlobal<bool>("inView"));
        // The distance is the field of view times the camera height: 50 × 30 = 1500.
        Assert.Equal(Fov * 30f, lua.GetGlobal<double>("dxf"), 3);
        Assert.Equal(12.0, lua.GetGlobal<double>("previous"));
        // The script's assignment must reach the C# static field itself and not a copy held on the
        // script side.
        Assert.Equal(12f, Common.m_previous_lod_Distance);
        Assert.Equal("hi !", lua.GetGlobal<string>("cleaned"));
        using var hidden = lua.GetTable("hidden")!;
        // Members that are not exposed read as nil, so the table built from them is empty.
        Assert.Equal(0, hidden.Length);
    }

    [Fact]
    public void Lod_and_curve_members_answer_the_scripts()
    {
        var scaler = new GameObject("scaler").AddComponent<LodScalerMgr>();
        var dict = new GameObject("curves").AddComponent<AnimCurveDict>();
        dict.m_curveArray = [new AnimCurveDict.CurvePair { Key = "k", Curve = AnimationCurve.Linear(0f, 0f, 1f, 2f) }];
        // Built after the array is filled, so that the script can find the curve under its key
        // "k".
        dict.BuildCurves();
        var host = StartScripts();
        // The dictionary is handed over as a global, whereas the scaler is reached through its
        // static instance.
        host.State.SetGlobal("dict", dict);
        host.State.DoString("""
            LodScalerMgr.instance:SynSquresNumInScreen(25, 20)
            half = dict:Evaluate("k", 0.5)
            missing = dict:GetCurve("none")
            """);
        Assert.Equal((25, 20), (scaler.squares_num_in_screen, scaler.squares_num_in_screen_threshold));
        // The curve runs straight from 0 to 2 over one unit, so halfway along it gives 1.
        Assert.Equal(1.0, host.State.GetGlobal<double>("half"), 5);
        // An unknown key answers nil to the script and raises no error.
        Assert.Null(host.State.GetGlobal("missing"));
    }
}
