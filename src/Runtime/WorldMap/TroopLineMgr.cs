using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The troop march lines on the map: one instance, reached through <see cref="GetInstance"/>. A line takes a
/// troop's path as 2D points (x, z of the ground), smoothed at its corners, and fades in; destroying it fades it
/// out and releases it half a second later. A restart releases every listed line at once.
/// </summary>
public sealed class TroopLineMgr
{
    private static readonly TroopLineMgr s_instance = new();

    /// <summary>The live troop lines.</summary>
    public readonly List<TroopLine> m_lst_troop_line = new();
    /// <summary>Height and depth offset of the points: (x, −o, y + o). Stays 0.</summary>
    public float m_troop_line_off_set;

    /// <summary>How far corners of a path are rounded off.</summary>
    public const float SmoothDistance = 0.5f;

    private TroopLineMgr() { }

    [ScriptVisible]
    public static TroopLineMgr GetInstance() => s_instance;

    /// <summary>
    /// Gives a line the path and fades it in from alpha 0. A line this manager does not hold (or nil) is made
    /// anew from the asset at <paramref name="res_path"/>; a path that loads nothing is an error. The troop is
    /// not used. Answers the line.
    /// </summary>
    [ScriptVisible]
    public TroopLine SetTroopLinePath(TroopLine? troop_line, Vector2[]? path, GameObject? troop, string? res_path)
    {
        TroopLine line = SetPath(troop_line, path, res_path);
        line.fade_timer = 0f;
        line.m_state = TroopLine.STATE.FADE_OUT;
        return line;
    }

    /// <summary>As <see cref="SetTroopLinePath"/>, leaving the fade and the alpha as they are.</summary>
    [ScriptVisible]
    public TroopLine SetTroopLinePathNoFade(TroopLine? troop_line, Vector2[]? path, GameObject? troop, string? res_path) =>
        SetPath(troop_line, path, res_path);

    private TroopLine SetPath(TroopLine? troop_line, Vector2[]? path, string? res_path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Vector2[] smoothed = Common.SmoothTroopLine(path, SmoothDistance);
        float o = m_troop_line_off_set;
        var positions = new Vector3[smoothed.Length];
        for (int i = 0; i < smoothed.Length; i++) positions[i] = new Vector3(smoothed[i].x, -o, smoothed[i].y + o);

        TroopLine line;
        if (troop_line is { IsDestroyed: false } && m_lst_troop_line.Contains(troop_line))
        {
            line = troop_line;
        }
        else
        {
            ResourceMgr mgr = ResourceMgr.GetInstance();
            EngineObject asset = (string.IsNullOrEmpty(res_path) ? null : mgr.Load(res_path))
                                 ?? throw new InvalidOperationException($"TroopLineMgr.SetTroopLinePath: the troop line \"{res_path}\" could not be loaded");
            GameObject go = mgr.Instantiate(asset)
                            ?? throw new InvalidOperationException($"TroopLineMgr.SetTroopLinePath: the pool of \"{res_path}\" gave no object");
            line = go.GetComponent<TroopLine>()
                   ?? throw new InvalidOperationException($"TroopLineMgr.SetTroopLinePath: \"{res_path}\" carries no TroopLine");
            m_lst_troop_line.Add(line);
        }
        LineRenderer renderer = line.m_line_renderer ??= line.GetComponent<LineRenderer>()
                                ?? throw new InvalidOperationException("TroopLineMgr: the troop line \"" + line.Name + "\" has no line renderer");
        renderer.PositionCount = positions.Length;
        renderer.SetPositions(positions);
        return line;
    }

    /// <summary>Fades the line out and releases its object after <see cref="TroopLine.s_fade_time"/> seconds.</summary>
    [ScriptVisible]
    public void DestroyTroopLine(TroopLine? troop_line)
    {
        if (troop_line is null || troop_line.IsDestroyed)
            throw new ArgumentNullException(nameof(troop_line), "TroopLineMgr.DestroyTroopLine: no troop line (nil, or already released)");
        troop_line.fade_timer = 0f;
        troop_line.m_state = TroopLine.STATE.FADE_IN;
        m_lst_troop_line.Remove(troop_line);
        ResourceMgr.GetInstance().Destroy(troop_line.GameObject, TroopLine.s_fade_time);
    }

    [ScriptVisible]
    public void SetTroopLineColor(TroopLine? troop_line, Color color)
    {
        ArgumentNullException.ThrowIfNull((object?)troop_line, nameof(troop_line));
        troop_line.SetColor(color);
    }

    /// <summary>Releases every troop line at once.</summary>
    [ScriptVisible]
    public void Reset() => DestroyAllTroopLine();

    /// <summary>Releases every listed troop line whose object still exists, at once, and empties the list (second half of a restart).</summary>
    public void DestroyAllTroopLine()
    {
        foreach (TroopLine line in m_lst_troop_line)
            if (line is { IsDestroyed: false } && line.GameObject is { IsDestroyed: false } go)
                ResourceMgr.Release(go);
        m_lst_troop_line.Clear();
    }
}
