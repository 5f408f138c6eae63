using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// The older ambient mechanism: looped sounds at registered map objects, nearest to the camera's ground point
/// first, at most <see cref="MaxPlayCount"/> (plus one) at once. Nothing in the game runs its update; the
/// scripts may set its parameters or replace its entries.
/// </summary>
[ScriptVisible]
public static class CSEnvSoundMgr
{
    /// <summary>A playing loop as the audio playback hands it out.</summary>
    public interface ILoopHandle
    {
        /// <summary>The scene object that plays the loop (null once it is gone).</summary>
        GameObject? LoopObject { get; }

        string AudioName { get; }
    }

    /// <summary>A registered handler and the loop it plays, if any.</summary>
    public sealed class CSEnvSoundObj
    {
        public CSEnvSoundHandler EnvHandler;
        public ILoopHandle? AudioHandler;

        public CSEnvSoundObj(CSEnvSoundHandler handler) => EnvHandler = handler;
    }

    public static bool IsActive;
    public static float MinUpdateCamDist = 5f;
    public static int MaxPlayCount = 3;

    private static Action? s_update = UpdateImpl;
    private static Action<CSEnvSoundHandler>? s_register = RegisterImpl;
    private static Action<CSEnvSoundHandler>? s_unRegister = UnRegisterImpl;

    /// <summary>
    /// Replaceable entries; <see cref="ResetFuncs"/> puts the manager's own operations back. The scripts may only
    /// assign them (a script function becomes the entry); the system's own code reads them. An entry whose script
    /// state has been closed (a restart) reads as empty.
    /// </summary>
    public static Action? Update { internal get => ScriptDelegates.Live(ref s_update); set => s_update = value; }
    public static Action<CSEnvSoundHandler>? Register { internal get => ScriptDelegates.Live(ref s_register); set => s_register = value; }
    public static Action<CSEnvSoundHandler>? UnRegister { internal get => ScriptDelegates.Live(ref s_unRegister); set => s_unRegister = value; }

    /// <summary>The default of <see cref="PlayLoopAtPos"/>: a loop of the audio manager.</summary>
    [ScriptHidden]
    public static readonly Func<string, Vector3, ILoopHandle?> DefaultPlayLoopAtPos = static (name, pos) => CSAudioMgr.PlayLoopAtPos(name, pos);

    /// <summary>
    /// Starts a loop of an audio name at a position; null when none could be started. The audio manager's
    /// <see cref="CSAudioMgr.PlayLoopAtPos"/> by default, whose handlers are the loop handles.
    /// </summary>
    [ScriptHidden]
    public static Func<string, Vector3, ILoopHandle?> PlayLoopAtPos = DefaultPlayLoopAtPos;

    [ScriptHidden] public static Vector3 m_lastCameraPos;
    [ScriptHidden] public static float m_lastUpdateTime;
    [ScriptHidden] public static int m_curPlayCount;
    [ScriptHidden] public static readonly Dictionary<CSEnvSoundHandler, CSEnvSoundObj> m_allHandlers = new();
    [ScriptHidden] public static readonly Dictionary<string, List<ILoopHandle>> m_audioHanders = new(StringComparer.Ordinal);

    // Registration order (the dictionary's own order is not kept across removals) and the forced update.
    private static readonly List<CSEnvSoundObj> s_order = new();
    private static readonly List<(float Dist, int Index, CSEnvSoundObj Obj)> s_sorted = new();
    private static bool s_force;

    public static void ResetFuncs()
    {
        Update = UpdateImpl;
        Register = RegisterImpl;
        UnRegister = UnRegisterImpl;
    }

    /// <summary>Forgets every handler, cached loop and the state of the last update (tests and restarts of the tool).</summary>
    [ScriptHidden]
    public static void Clear()
    {
        m_allHandlers.Clear();
        m_audioHanders.Clear();
        s_order.Clear();
        m_curPlayCount = 0;
        m_lastCameraPos = Vector3.zero;
        m_lastUpdateTime = 0f;
        s_force = false;
    }

    private static void UpdateImpl()
    {
        Camera? camera = Camera.Main;
        if (!IsActive || camera is null) return;
        Vector3 camPos = camera.Transform.Position;
        if (!s_force && Vector3.Distance(camPos, m_lastCameraPos) < MinUpdateCamDist) return;
        s_force = false;
        m_lastCameraPos = camPos;
        m_lastUpdateTime = Time.RealtimeSinceStartup;
        float pitch = camera.Transform.EulerAngles.x * Mathf.Deg2Rad;
        var ground = new Vector3(camPos.x, 0f, camPos.z + camPos.y * MathF.Tan(pitch));

        s_sorted.Clear();
        for (int i = 0; i < s_order.Count; i++)
        {
            CSEnvSoundObj o = s_order[i];
            Vector3 p = o.EnvHandler.IsDestroyed ? Vector3.zero : o.EnvHandler.Transform.Position;
            s_sorted.Add(((p - ground).sqrMagnitude, i, o));
        }
        s_sorted.Sort(static (a, b) => a.Dist != b.Dist ? a.Dist.CompareTo(b.Dist) : a.Index.CompareTo(b.Index));

        float dxf = Common.GetLodDistance();
        for (int i = 0; i < s_sorted.Count; i++)
        {
            CSEnvSoundObj o = s_sorted[i].Obj;
            CSEnvSoundHandler h = o.EnvHandler;
            if (m_curPlayCount <= MaxPlayCount && !string.IsNullOrEmpty(h.m_name) && dxf <= h.m_maxDxf)
            {
                if (o.AudioHandler is not null) continue;
                Vector3 pos = h.IsDestroyed ? Vector3.zero : h.Transform.Position;
                if (TakeCached(h.m_name, pos, out ILoopHandle? cached))
                {
                    o.AudioHandler = cached;
                    m_curPlayCount++;
                }
                else if (PlayLoopAtPos(h.m_name, pos) is { } started)
                {
                    o.AudioHandler = started;
                    m_curPlayCount++;
                }
                else
                {
                    // Take over the loop of the same name from the farthest handler later in the order.
                    for (int j = s_sorted.Count - 1; j > i; j--)
                    {
                        CSEnvSoundObj far = s_sorted[j].Obj;
                        if (far.AudioHandler is { } loop && loop.AudioName == h.m_name)
                        {
                            far.AudioHandler = null;
                            o.AudioHandler = loop;
                            if (loop.LoopObject is { IsDestroyed: false } go) go.Transform.Position = pos;
                            break;
                        }
                    }
                }
            }
            else if (o.AudioHandler is not null)
            {
                GiveBack(o);
            }
        }
        s_sorted.Clear();
    }

    private static bool TakeCached(string name, Vector3 pos, out ILoopHandle? loop)
    {
        loop = null;
        if (!m_audioHanders.TryGetValue(name, out List<ILoopHandle>? idle)) return false;
        while (idle.Count > 0)
        {
            ILoopHandle candidate = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            if (candidate.LoopObject is not { IsDestroyed: false } go) continue;
            go.SetActive(true);
            go.Transform.Position = pos;
            loop = candidate;
            return true;
        }
        return false;
    }

    private static void GiveBack(CSEnvSoundObj o)
    {
        ILoopHandle loop = o.AudioHandler!;
        o.AudioHandler = null;
        if (loop is CSAudioHandler sound && CSAudioMgr.IsSharedObject(sound.sceneObject))
        {
            // With 3D sound off the loop plays on the shared 2D object, which carries every 2D sound: deactivating it
            // would pause them all, so this loop is given back by stopping it.
            CSAudioMgr.StopByHandler(sound);
        }
        else if (loop.LoopObject is { IsDestroyed: false } go)
        {
            go.SetActive(false);
            if (!m_audioHanders.TryGetValue(loop.AudioName, out List<ILoopHandle>? idle))
                m_audioHanders[loop.AudioName] = idle = new List<ILoopHandle>();
            idle.Add(loop);
        }
        m_curPlayCount = Math.Max(0, m_curPlayCount - 1);
    }

    private static void RegisterImpl(CSEnvSoundHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (m_allHandlers.ContainsKey(handler))
        {
            Common.LogError("CSEnvSoundMgr: the ambient handler " + handler.GameObject.Name + " is registered twice.");
            return;
        }
        var obj = new CSEnvSoundObj(handler);
        m_allHandlers.Add(handler, obj);
        s_order.Add(obj);
        s_force = true;
    }

    private static void UnRegisterImpl(CSEnvSoundHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_allHandlers.Remove(handler, out CSEnvSoundObj? obj)) return;
        s_order.Remove(obj);
        if (obj.AudioHandler is not null) GiveBack(obj);
    }
}
