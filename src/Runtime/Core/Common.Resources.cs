using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

/// <summary>Shared helpers of the system. This part: parenting of pooled objects.</summary>
public static partial class Common
{
    /// <summary>
    /// Puts an object under a parent, keeping its world position; a pooled object is registered with the
    /// nearest pooled object above it, so that it goes back to its own pool when that one is released.
    /// </summary>
    [ScriptVisible]
    public static void SetParent(GameObject obj, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull((object?)obj);
        obj.Transform.SetParent(parent is null ? null : parent.Transform, true);
        obj.GetComponent<ObjectPoolItem>()?.SearchParent();
    }
}
