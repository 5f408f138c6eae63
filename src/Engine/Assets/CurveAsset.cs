namespace Varn.Engine;

/// <summary>A float curve kept as an asset of its own (for configuration curves shared by several users).</summary>
public sealed class CurveAsset : EngineObject
{
    public CurveAsset(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        Curve = curve;
    }

    /// <summary>The curve (shared by everyone who loaded the asset).</summary>
    public AnimationCurve Curve { get; }
}
