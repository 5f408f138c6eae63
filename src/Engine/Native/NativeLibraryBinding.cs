using System.Runtime.InteropServices;

namespace Varn.Engine.Native;

/// <summary>
/// A native library known by its logical name ("EngineDll"), loaded on first use.
/// The file is looked for beside the app (<see cref="AppContext.BaseDirectory"/>) and then on the
/// normal search path of the platform, unless an explicit file is set with <see cref="UseFile"/>.
/// Entry points are bound by name through <see cref="Entry"/> and cached.
/// A library, once loaded, stays loaded for the life of the process: native state elsewhere
/// (for example metamethods registered in a Lua state) may still point into it.
/// </summary>
public sealed class NativeLibraryBinding
{
    private readonly object _gate = new();
    private volatile Loaded? _loaded;
    private volatile int _generation;
    private string? _file;

    public NativeLibraryBinding(string name, string? file = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _file = file;
    }

    /// <summary>The logical name, as used in messages.</summary>
    public string Name { get; }

    /// <summary>The explicit file set for this library, or null for the normal lookup.</summary>
    public string? File => _file;

    /// <summary>Raised whenever the target changes; entry points bound before are re-bound.</summary>
    public int Generation => _generation;

    /// <summary>The path the library was loaded from, or null while it is not (yet) loaded.</summary>
    public string? LoadedPath => _loaded is { Handle: not 0 } l ? l.Path : null;

    /// <summary>The platform file name for a logical name: libX.so, libX.dylib or X.dll.</summary>
    public static string PlatformFileName(string name)
    {
        if (OperatingSystem.IsWindows()) return name + ".dll";
        if (OperatingSystem.IsMacOS()) return "lib" + name + ".dylib";
        return "lib" + name + ".so";
    }

    /// <summary>
    /// Points this library at another file (null: back to the normal lookup). Entry points bound
    /// before are re-bound on their next use. The previously loaded file stays loaded.
    /// </summary>
    public void UseFile(string? file)
    {
        lock (_gate)
        {
            _file = file;
            _loaded = null;
            _generation++;
        }
    }

    /// <summary>An entry point of this library, bound on its first use.</summary>
    public NativeEntryPoint Entry(string entryName) => new(this, entryName);

    /// <summary>The library handle; throws <see cref="DllNotFoundException"/> when it cannot be loaded.</summary>
    public IntPtr Handle
    {
        get
        {
            var l = _loaded ?? Load();
            if (l.Handle == 0) throw new DllNotFoundException(l.Error);
            return l.Handle;
        }
    }

    /// <summary>Looks up an export; false when the library or the entry is missing.</summary>
    public bool TryGetExport(string entryName, out IntPtr address)
    {
        address = 0;
        var l = _loaded ?? Load();
        return l.Handle != 0 && NativeLibrary.TryGetExport(l.Handle, entryName, out address) && address != 0;
    }

    /// <summary>The address of an export; throws when the library or the entry is missing.</summary>
    public IntPtr GetExport(string entryName)
    {
        var handle = Handle;
        if (!NativeLibrary.TryGetExport(handle, entryName, out var address) || address == 0)
            throw new EntryPointNotFoundException(
                $"Entry point \"{entryName}\" was not found in native library \"{Name}\" ({LoadedPath}).");
        return address;
    }

    private Loaded Load()
    {
        lock (_gate)
        {
            if (_loaded is { } done) return done;
            // A failed load is remembered too, so a missing library is not searched for again on
            // every call; UseFile starts over.
            var l = _file != null ? LoadFile(_file) : LoadByName();
            _loaded = l;
            return l;
        }
    }

    private Loaded LoadFile(string file)
    {
        var path = Path.GetFullPath(file);
        try
        {
            return new Loaded(NativeLibrary.Load(path), path, "");
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            return new Loaded(0, path, $"Native library \"{Name}\" could not be loaded from {path}: {e.Message}");
        }
    }

    private Loaded LoadByName()
    {
        var fileName = PlatformFileName(Name);
        var beside = Path.Combine(AppContext.BaseDirectory, fileName);
        if (System.IO.File.Exists(beside))
        {
            try
            {
                return new Loaded(NativeLibrary.Load(beside), beside, "");
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
            {
                return new Loaded(0, beside, $"Native library \"{Name}\" could not be loaded from {beside}: {e.Message}");
            }
        }
        if (NativeLibrary.TryLoad(fileName, out var handle))
            return new Loaded(handle, fileName, "");
        return new Loaded(0, fileName,
            $"Native library \"{Name}\" was not found: neither {beside} nor {fileName} on the library search path could be loaded.");
    }

    private sealed record Loaded(IntPtr Handle, string Path, string Error);
}
