using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>Picks world points in the hero scene through the scene's own camera (set on the object).</summary>
[ScriptVisible]
public sealed class HeroSceneTouchHelper : Behaviour
{
    /// <summary>The hero scene's camera.</summary>
    public Camera? m_heroSceneCamera;

    /// <summary>The collider name whose hits are flattened onto the plane z = 0.</summary>
    [ScriptHidden]
    public const string HeroColliderName = "heroClider";

    /// <summary>
    /// The world point under a screen point: the nearest hit of any collider along the camera's ray (no
    /// distance limit); (hit x, hit y, 0) on the object "heroClider"; (0, 0, 0) without a hit or a camera.
    /// </summary>
    public Vector3 GetWorldPosition(float x, float y)
    {
        Camera? cam = m_heroSceneCamera is { IsDestroyed: false } c ? c : null;
        if (cam is null)
        {
            Common.LogError("HeroSceneTouchHelper.GetWorldPosition: no hero scene camera is set");
            return Vector3.zero;
        }
        Ray ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        if (!Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, Physics.AllLayers)) return Vector3.zero;
        GameObject? go = hit.gameObject;
        if (go is not null && go.Name == HeroColliderName) return new Vector3(hit.point.x, hit.point.y, 0f);
        return hit.point;
    }
}
