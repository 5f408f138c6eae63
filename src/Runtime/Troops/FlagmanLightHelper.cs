using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>Keeps the light on a flagman at the offset of the facing its parent's sprite shows.</summary>
public class FlagmanLightHelper : Behaviour
{
    /// <summary>Local position of the light by facing 0 to 7.</summary>
    public Vector3[] m_offset_value = [];
    public int m_last_direction = -1;

    protected override void Update()
    {
        try
        {
            TextureSheetAnimation? sprite = Transform.Parent?.GameObject.GetComponent<TextureSheetAnimation>();
            if (sprite is null) return;
            int facing = sprite.CurFullDirection;
            if (facing == m_last_direction) return;
            m_last_direction = facing;
            if ((uint)facing < (uint)m_offset_value.Length) Transform.LocalPosition = m_offset_value[facing];
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
