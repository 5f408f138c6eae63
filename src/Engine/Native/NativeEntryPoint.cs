namespace Varn.Engine.Native;

/// <summary>
/// One entry point of a <see cref="NativeLibraryBinding"/>, bound by name on first use and cached.
/// <see cref="Address"/> costs two field reads once bound. When the library or the entry is missing
/// the access throws (<see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/>,
/// naming library and entry) and the other entry points are unaffected.
/// </summary>
public sealed class NativeEntryPoint
{
    private readonly NativeLibraryBinding _library;
    private volatile Bound? _bound;

    internal NativeEntryPoint(NativeLibraryBinding library, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _library = library;
        Name = name;
    }

    public string Name { get; }

    public NativeLibraryBinding Library => _library;

    /// <summary>The function pointer; binds it on first use (and again after the library was re-targeted).</summary>
    public IntPtr Address
    {
        get
        {
            var b = _bound;
            if (b != null && b.Generation == _library.Generation) return b.Address;
            return Bind();
        }
    }

    /// <summary>True when the entry point can be bound (library present and exporting it).</summary>
    public bool IsAvailable => _library.TryGetExport(Name, out _);

    private IntPtr Bind()
    {
        var generation = _library.Generation;
        IntPtr address;
        try
        {
            address = _library.GetExport(Name);
        }
        catch (DllNotFoundException e)
        {
            throw new DllNotFoundException($"Cannot call \"{Name}\": {e.Message}", e);
        }
        _bound = new Bound(address, generation);
        return address;
    }

    private sealed record Bound(IntPtr Address, int Generation);
}
