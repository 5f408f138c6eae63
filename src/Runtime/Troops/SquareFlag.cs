using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.Troops;

/// <summary>A formation's flag: its uniform scale follows a curve of the camera distance.</summary>
public class SquareFlag : LodBase
{
    public AnimationCurve m_scale_curve = new();

    public override void UpdateLod()
    {
        base.UpdateLod();
        float s = m_scale_curve.Evaluate(Common.GetLodDistance());
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
