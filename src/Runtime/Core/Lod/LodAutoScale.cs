using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Scales its object uniformly by a curve of the camera distance on every push.</summary>
public class LodAutoScale : LodBase
{
    public AnimationCurve m_scale_curve = new();

    public override void UpdateLod()
    {
        float s = m_scale_curve.Evaluate(Common.GetLodDistance());
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
