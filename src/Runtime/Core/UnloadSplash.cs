using System.Collections;
using Varn.Engine;

namespace Varn.Runtime.Core;

/// <summary>Frees the splash-screen assets 3 s (scaled time) after it starts.</summary>
public sealed class UnloadSplash : Behaviour
{
    public const float DelaySeconds = 3f;

    /// <summary>The splash assets; entries may be null.</summary>
    public EngineObject?[] allSplash = [];

    protected override void Start() => StartRoutine(UnloadLater());

    private IEnumerator UnloadLater()
    {
        yield return new WaitForSeconds(DelaySeconds);
        EngineObject?[] assets = allSplash ?? [];
        for (int i = 0; i < assets.Length; i++)
        {
            EngineObject? asset = assets[i];
            if (asset is not null)
                EngineObject.DestroyImmediate(asset);
        }
    }
}
