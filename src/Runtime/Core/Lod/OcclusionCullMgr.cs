using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>
/// The plane in front of the world camera that hides the map behind large UI panels. It is sized for the
/// largest panel requested since it was last hidden.
/// </summary>
public static class OcclusionCullMgr
{
    public static GameObject? m_cull_obj;
    public static float m_cull_obj_height_on_ui = 0.933f;
    public static float m_default_camera_fov = 30f;
    public static float m_previous_width;
    public static float m_previous_height;

    /// <summary>Remembers the cull plane and hides it.</summary>
    public static void InitCullObj(GameObject? obj)
    {
        m_cull_obj = obj;
        if (obj is not null && !obj.IsDestroyed) obj.SetActive(false);
    }

    /// <summary>Shows the plane sized for a panel of at least <paramref name="width"/> × <paramref name="height"/> UI units.</summary>
    [ScriptVisible]
    public static void EnableCull(float width, float height)
    {
        var camera = Camera.Main;
        if (camera is null) return;
        var plane = m_cull_obj;
        if (plane is null || plane.IsDestroyed) return;
        plane.SetActive(true);
        m_previous_width = MathF.Max(m_previous_width, width);
        m_previous_height = MathF.Max(m_previous_height, height);
        float k = camera.FieldOfView / m_default_camera_fov / Math.Max(1, Screen.Height) / m_cull_obj_height_on_ui;
        plane.Transform.LocalScale = new Vector3(k * m_previous_width, k * m_previous_height, 1f);
    }

    /// <summary>Forgets the stored sizes and hides the plane.</summary>
    [ScriptVisible]
    public static void DisableCull()
    {
        m_previous_width = 0f;
        m_previous_height = 0f;
        if (m_cull_obj is { IsDestroyed: false } plane) plane.SetActive(false);
    }
}
