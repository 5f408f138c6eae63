using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Scales its object uniformly by the global scaler's unit scale on every push (nothing without a scaler).</summary>
public class LodCommon : LodBase
{
    public override void UpdateLod()
    {
        var scaler = LodScalerMgr.instance;
        if (scaler is null || scaler.IsDestroyed) return;
        float s = scaler.unitScale;
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
