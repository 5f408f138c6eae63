using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Sets the fog's depth tweak (global shader value "_DepthTweak") by the camera distance on every push.</summary>
public class LodFog : LodBase
{
    public const string DepthTweakProperty = "_DepthTweak";

    public AnimationCurve m_curve = new();

    public override void UpdateLod() => Shader.SetGlobalFloat(DepthTweakProperty, m_curve.Evaluate(Common.GetLodDistance()));
}
