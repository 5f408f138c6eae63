using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// Scrolls a texture of its renderer's material: the offset of <see cref="UVName"/> runs at (speedX, speedY)
/// per second and the scale shows 1/tileX by 1/tileY of the texture (river and wave strips).
/// </summary>
public sealed class UVScrollerAndAnimator : Behaviour
{
    [ScriptVisible] public float speedX;
    [ScriptVisible] public float speedY = 0.5f;
    [ScriptVisible] public float tileX = 24f;
    [ScriptVisible] public float tileY = 1f;
    [ScriptVisible] public string UVName = "_MainTex";

    public float m_timeWentX;
    public float m_timeWentY;

    private Renderer? m_renderer;

    protected override void Start() => m_renderer = GetComponent<Renderer>();

    protected override void Update()
    {
        try
        {
            float dt = Time.DeltaTime;
            m_timeWentX += dt * speedX;
            m_timeWentY += dt * speedY;
            if (m_renderer is null || m_renderer.IsDestroyed) return;
            Material? material = m_renderer.Material;
            if (material is null) return;
            material.SetTextureOffset(UVName, new Vector2(m_timeWentX, m_timeWentY));
            material.SetTextureScale(UVName, new Vector2(1f / tileX, 1f / tileY));
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
