/*
 * Tests the manager of troop march lines by stepping a headless player in frames of 0.05 s and
 * reading state, alpha and positions from the line's renderer. The constructor caches a template
 * with a LineRenderer and a TroopLine under the asset name, from which the manager makes its
 * lines. The manager is a shared instance, so Dispose empties its list and resets the resources,
 * the log listener and the engine loop. Error lines are collected in _errors for the tests about
 * releasing lines.
 */
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;

namespace Varn.Runtime.Tests.TroopLines;

/// <summary>Troop march lines: paths, fades, reuse, the delayed release and the restart's clean-up.</summary>
public sealed class TroopLineTests : IDisposable
{
    private const string Asset = "troop_line";
    /// <summary>
    /// Field initialisers run before the constructor body, so the player exists before the first
    /// GameObject is created.
    /// </summary>
    private readonly HeadlessPlayer _player = new();
    private readonly TroopLineMgr _mgr = TroopLineMgr.GetInstance();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    private readonly Action<EngineLogLevel, string, Exception?> _listener;

    public TroopLineTests()
    {
        _listener = (level, message, _) => { if (level >= EngineLogLevel.Error) _errors.Add(message); };
        EngineLog.MessageLogged += _listener;
        new GameObject("ResourceMgr").AddComponent<ResourceMgr>();
        var root = new GameObject(Asset);
        root.AddComponent<LineRenderer>();
        root.AddComponent<TroopLine>();
        ResourceMgr.Cache(Asset, new Template(root));
        _player.Run(1);
    }

    public void Dispose()
    {
        _mgr.m_lst_troop_line.Clear();
        ResourceMgr.Reset();
        EngineLog.MessageLogged -= _listener;
        EngineLoop.Reset(new TestClock());
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The start colour's alpha stands for the fade of the whole line.
    /// </summary>
    private static float Alpha(TroopLine line) => line.m_line_renderer!.StartColor.a;

    [Fact]
    public void A_new_line_lies_on_the_ground_along_the_smoothed_path_and_fades_in_over_half_a_second()
    {
        Vector2[] path = [V(0, 0), V(10, 0), V(10, 10)];
        TroopLine line = _mgr.SetTroopLinePath(null, path, null, Asset);
        Assert.Single(_mgr.m_lst_troop_line);
        LineRenderer r = line.m_line_renderer!;
        // The expected points come from the same smoothing function with 0.5, so this checks what
        // the manager does with them, not the smoothing itself.
        Vector2[] smoothed = Common.SmoothTroopLine(path, 0.5f);
        Assert.Equal(smoothed.Length, r.PositionCount);
        Assert.True(smoothed.Length > path.Length); // the corner is rounded off
        // A path's y becomes the world's z at height 0, so (10, 10) ends up at (10, 0, 10).
        for (int i = 0; i < smoothed.Length; i++)
            Assert.Equal(new Vector3(smoothed[i].x, 0f, smoothed[i].y), r.GetPosition(i));
        // The state names run against intuition: FADE_OUT is the state in which alpha rises from 0
        // to 1, and FADE_IN the one in which it falls before the release.
        Assert.Equal(TroopLine.STATE.FADE_OUT, line.m_state);

        var alphas = new List<float>();
        for (int frame = 0; frame < 40; frame++)
        {
            _player.Run(1, 0.05);
            alphas.Add(Alpha(line));
        }
        // One frame adds 0.05 / 0.5 = 0.1. The first frame still shows 0, so alpha reaches 1 on
        // the eleventh, at index 10, and the state changes to NORMAL.
        for (int k = 0; k < 10; k++) Assert.Equal(k * 0.1f, alphas[k], 4);
        Assert.Equal(1f, alphas[10]);
        Assert.Equal(TroopLine.STATE.NORMAL, line.m_state);
        Assert.All(alphas.Skip(10), a => Assert.Equal(1f, a));
        // The test passes no colour, and such a line is opaque red.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), r.EndColor);
    }

    [Fact]
    public void A_listed_line_is_reused_and_starts_its_appearance_again_from_alpha_0()
    {
        TroopLine line = _mgr.SetTroopLinePath(null, [V(0, 0), V(5, 0)], null, Asset);
        // Twenty frames are a full second, well past the half-second fade, so the drop to 0 below
        // must come from the new path.
        _player.Run(20, 0.05);
        Assert.Equal(1f, Alpha(line));
        TroopLine again = _mgr.SetTroopLinePath(line, [V(0, 0), V(0, 7), V(3, 7)], null, Asset);
        Assert.Same(line, again);
        Assert.Single(_mgr.m_lst_troop_line);
        _player.Run(1, 0.05);
        Assert.Equal(0f, Alpha(line));
        Assert.Equal(new Vector3(0, 0, 0), line.m_line_renderer!.GetPosition(0));
    }

    [Fact]
    public void A_new_path_without_fading_keeps_the_state_and_alpha()
    {
        TroopLine line = _mgr.SetTroopLinePath(null, [V(0, 0), V(5, 0)], null, Asset);
        // Three frames leave the line in mid-fade at alpha 0.2, where either a restart or a jump
        // to full alpha would show.
        _player.Run(3, 0.05);
        float alpha = Alpha(line);
        _mgr.SetTroopLinePathNoFade(line, [V(1, 1), V(9, 1)], null, Asset);
        Assert.Equal(TroopLine.STATE.FADE_OUT, line.m_state);
        Assert.Equal(alpha, Alpha(line));
        Assert.Equal(new Vector3(9, 0, 1), line.m_line_renderer!.GetPosition(1));
        TroopLine other = _mgr.SetTroopLinePathNoFade(null, [V(1, 1), V(9, 1)], null, Asset);
        // A line first made by this call skips the appearance and starts in NORMAL.
        Assert.Equal(TroopLine.STATE.NORMAL, other.m_state);
        Assert.Equal(2, _mgr.m_lst_troop_line.Count);
    }

    [Fact]
    public void A_path_that_loads_nothing_is_an_error_and_makes_no_line()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _mgr.SetTroopLinePath(null, [V(0, 0), V(1, 0)], null, "no/such_line"));
        Assert.Contains("no/such_line", e.Message);
        // The failed load leaves no entry behind in the manager's list.
        Assert.Empty(_mgr.m_lst_troop_line);
    }

    [Fact]
    public void A_destroyed_line_fades_out_within_half_a_second_and_is_released_half_a_second_after_the_call()
    {
        TroopLine line = _mgr.SetTroopLinePath(null, [V(0, 0), V(5, 0)], null, Asset);
        _player.Run(20, 0.05);
        _mgr.DestroyTroopLine(line);
        // The line leaves the list at once, while its object lives on to fade. From here on the
        // manager no longer lists it.
        Assert.Empty(_mgr.m_lst_troop_line);
        Assert.Equal(TroopLine.STATE.FADE_IN, line.m_state);
        var alphas = new List<float>();
        for (int frame = 0; frame < 9; frame++)
        {
            _player.Run(1, 0.05);
            alphas.Add(Alpha(line));
        }
        // Alpha falls from 1 at index 0 to 0.2 at index 8, again with a first frame that shows the
        // starting value.
        for (int k = 0; k < 9; k++) Assert.Equal(1f - k * 0.1f, alphas[k], 4);
        Assert.False(line.IsDestroyed);                  // 0.45 s after the call
        // The checks at 0.45 s and 0.6 s lie on either side of the release at 0.5 s, so rounding
        // in the summed frame times cannot tip them.
        _player.Run(3, 0.05);
        Assert.True(line.IsDestroyed);                   // 0.6 s after it
        Assert.Empty(_errors);
    }

    [Fact]
    public void Reset_releases_every_listed_line_at_once_and_skips_those_already_gone()
    {
        TroopLine a = _mgr.SetTroopLinePath(null, [V(0, 0), V(5, 0)], null, Asset);
        TroopLine b = _mgr.SetTroopLinePath(null, [V(0, 5), V(5, 5)], null, Asset);
        TroopLine c = _mgr.SetTroopLinePath(null, [V(0, 9), V(5, 9)], null, Asset);
        // This line is destroyed without telling the manager, so its entry is still listed when
        // Reset walks the list.
        EngineObject.DestroyImmediate(b.GameObject);
        _mgr.Reset();
        // One frame passes before the check. The half-second delay of DestroyTroopLine does not
        // apply to Reset.
        _player.Run(1);
        Assert.True(a.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Empty(_mgr.m_lst_troop_line);
        Assert.Empty(_errors);
    }

    [Fact]
    public void The_colour_of_a_line_keeps_its_fade()
    {
        TroopLine line = _mgr.SetTroopLinePath(null, [V(0, 0), V(5, 0)], null, Asset);
        _player.Run(3, 0.05);
        _mgr.SetTroopLineColor(line, new Color(0f, 1f, 0f, 1f));
        // Until the next frame the renderer shows the new colour with its own alpha of 1. The
        // update then puts the fade back: the fourth frame gives 3 * 0.1 = 0.3.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), line.m_line_renderer!.StartColor);
        _player.Run(1, 0.05);
        Assert.Equal(new Color(0f, 1f, 0f, 0.3f), line.m_line_renderer.EndColor);
    }

    [Fact]
    public void The_scripts_see_the_manager_s_entry_points_and_nothing_of_a_line()
    {
        ScriptRegistry.RegisterAssembly(typeof(Common).Assembly);
        using var host = new ScriptHost();
        host.Init(ScriptBindOption.Basic, null);
        ScriptSurface.AssertExactly(host.State, typeof(TroopLineMgr), _mgr,
            ("GetInstance", Seen.StaticMethod), ("SetTroopLinePath", Seen.InstanceMethod), ("SetTroopLinePathNoFade", Seen.InstanceMethod),
            ("DestroyTroopLine", Seen.InstanceMethod), ("SetTroopLineColor", Seen.InstanceMethod), ("Reset", Seen.InstanceMethod));

        host.State.DoString("""
            mgr = TroopLineMgr.GetInstance()
            line = mgr:SetTroopLinePath(nil, { Vector2(0, 0), Vector2(20, 0) }, nil, "troop_line")
            mgr:SetTroopLineColor(line, Color(0, 0, 1, 1))
            """);
        TroopLine line = Assert.Single(_mgr.m_lst_troop_line);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), line.m_color);
        // A member counts as hidden whether reading it raises an error or gives nil. The name line
        // is the Lua global set by the script above.
        foreach (string member in new[] { "m_color", "m_state", "fade_timer", "m_line_renderer", "SetColor" })
            Assert.Equal(true, host.State.DoString($"local ok, v = pcall(function() return line.{member} end) return not ok or v == nil")[0]);
        // Passing nil reaches the script as an error with a message, and the listed line stays
        // available for the proper call below.
        var e = Assert.ThrowsAny<LuaException>(() => host.State.DoString("mgr:DestroyTroopLine(nil)"));
        Assert.Contains("no troop line", e.Message);
        host.State.DoString("mgr:DestroyTroopLine(line)");
        Assert.Empty(_mgr.m_lst_troop_line);
    }
}
