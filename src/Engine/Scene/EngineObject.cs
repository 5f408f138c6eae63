using System.Runtime.CompilerServices;

namespace Varn.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays
/// a live .NET reference but compares equal to null and converts to false, so code can ask whether an
/// object "still exists" with <c>obj != null</c> or <c>if (obj)</c>.
/// </summary>
public abstract partial class EngineObject
{
    private static long nextInstanceId;

    private string name = "";
    internal bool destroyed;
    /// <summary>Set once a deferred destroy is queued, so the object is released only once.</summary>
    internal bool destroyQueued;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>True once a destroy has been requested for the end of this frame and has not happened yet.</summary>
    public bool IsDestroyPending => destroyQueued && !destroyed;

    /// <summary>Unique, growing with creation order; also fixes the order in which behaviours run.</summary>
    public long InstanceId { get; }

    public int GetInstanceID() => (int)InstanceId;

    public virtual string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the object has been destroyed; it then compares equal to null.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => EngineLoop.Current.ScheduleDestroy(obj, delay);

    /// <summary>Destroys an object at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Releases the object. Scene objects and components override this with their teardown.</summary>
    internal virtual void DestroyNow()
    {
        destroyed = true;
        OnObjectDestroyed();
    }

    /// <summary>Called once when the object is destroyed (assets release their data here).</summary>
    protected virtual void OnObjectDestroyed() { }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists (not null and not destroyed).</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Reference identity (safe for dictionary keys even after destruction).</summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
