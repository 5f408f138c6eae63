/*
 * Calls the installed ICU library directly, to give the tests expected results for Arabic shaping
 * and bidirectional order that do not come from the runtime's own code. The static constructor
 * runs once, before the first use: it finds the library file, loads it, works out the version
 * suffix of its exports and resolves five functions into pointers. ShapeArabic and Reorder then
 * only pin their buffers, call these pointers and turn ICU error codes into exceptions. If the
 * library or an export is missing, the first use fails with a TypeInitializationException that
 * wraps the cause.
 */
using System.Runtime.InteropServices;

namespace Varn.Runtime.Tests.UI;

/// <summary>
/// ICU's Arabic shaping and bidirectional reordering from Debian's libicuuc, as an outside reference for the tests.
/// ICU's exported functions carry the library's major version as a suffix (u_shapeArabic_72); the suffix is read
/// from the library file found at run time, not written here.
/// </summary>
internal static unsafe class Icu
{
    public const uint ShapeLetters = 8;          // U_SHAPE_LETTERS_SHAPE
    public const ushort DoMirroring = 2;         // UBIDI_DO_MIRRORING
    public const byte RightToLeft = 1;

    /// <summary>
    /// Not freed in this class, since the function pointers below are addresses inside the loaded
    /// library.
    /// </summary>
    private static readonly nint s_lib;
    /// <summary>
    /// The signatures must match ICU's C declarations exactly, as nothing checks them at run time:
    /// char stands for the 16-bit UChar, byte for a bidi level and int* for the error code.
    /// </summary>
    private static readonly delegate* unmanaged<char*, int, char*, int, uint, int*, int> s_shape;
    private static readonly delegate* unmanaged<int*, nint> s_open;
    private static readonly delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> s_setPara;
    private static readonly delegate* unmanaged<nint, char*, int, ushort, int*, int> s_writeReordered;
    private static readonly delegate* unmanaged<nint, void> s_close;

    public static string Suffix { get; }
    public static string LibraryPath { get; }

    static Icu()
    {
        LibraryPath = FindLibrary() ?? throw new InvalidOperationException("libicuuc is not installed (scripts/setup.sh installs libicu-dev)");
        s_lib = NativeLibrary.Load(LibraryPath);
        // Has to come after the load and before the first Export, which reads both s_lib and
        // Suffix.
        Suffix = FindSuffix(s_lib, LibraryPath) ?? throw new InvalidOperationException($"{LibraryPath} exports no u_shapeArabic");
        s_shape = (delegate* unmanaged<char*, int, char*, int, uint, int*, int>)Export("u_shapeArabic");
        s_open = (delegate* unmanaged<int*, nint>)Export("ubidi_open");
        s_setPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)Export("ubidi_setPara");
        s_writeReordered = (delegate* unmanaged<nint, char*, int, ushort, int*, int>)Export("ubidi_writeReordered");
        s_close = (delegate* unmanaged<nint, void>)Export("ubidi_close");
    }

    private static nint Export(string name) => NativeLibrary.GetExport(s_lib, name + Suffix);

    private static string? FindLibrary()
    {
        foreach (string dir in new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" })
        {
            if (!Directory.Exists(dir)) continue;
            string plain = Path.Combine(dir, "libicuuc.so");
            if (File.Exists(plain)) return plain;
            // In ordinal order a shorter name comes before a longer one that starts with it, so
            // "libicuuc.so.72" is taken before "libicuuc.so.72.1".
            string? versioned = Directory.EnumerateFiles(dir, "libicuuc.so.*").Order(StringComparer.Ordinal).FirstOrDefault();
            if (versioned is not null) return versioned;
        }
        return null;
    }

    // The version in the file name the library resolves to (libicuuc.so.72.1 gives "_72"); else the first that answers.
    private static string? FindSuffix(nint lib, string path)
    {
        // ResolveLinkTarget returns null for a file that is not a link; the path itself is then
        // used.
        string real = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        string name = Path.GetFileName(real);
        int at = name.IndexOf(".so.", StringComparison.Ordinal);
        if (at >= 0)
        {
            string major = new(name[(at + 4)..].TakeWhile(char.IsAsciiDigit).ToArray());
            if (major.Length > 0 && NativeLibrary.TryGetExport(lib, "u_shapeArabic_" + major, out _)) return "_" + major;
        }
        // Some builds export plain names. The empty suffix is a valid answer here, and only null
        // means that nothing was found.
        if (NativeLibrary.TryGetExport(lib, "u_shapeArabic", out _)) return "";
        for (int v = 40; v < 200; v++)
            if (NativeLibrary.TryGetExport(lib, "u_shapeArabic_" + v, out _)) return "_" + v;
        return null;
    }

    /// <summary>ICU's shaping of a text in logical order.</summary>
    public static string ShapeArabic(string text, uint options)
    {
        // The extra 8 keeps the buffer non-empty for an empty text. If a result still did not fit,
        // ICU would report an overflow as an error, which throws below instead of cutting the
        // text.
        char[] dest = new char[text.Length * 2 + 8];
        int err = 0;
        int n;
        fixed (char* s = text)
        fixed (char* d = dest)
            n = s_shape(s, text.Length, d, dest.Length, options, &err);
        // In ICU only codes above 0 are failures; 0 is success and negative codes are warnings,
        // which pass.
        if (err > 0) throw new InvalidOperationException($"u_shapeArabic failed with error {err}");
        return new string(dest, 0, n);
    }

    /// <summary>ICU's visual order of a paragraph of the given level, mirrored characters included.</summary>
    public static string Reorder(string text, byte paragraphLevel, ushort options = DoMirroring)
    {
        int err = 0;
        nint bidi = s_open(&err);
        // The bidi object is native memory that the garbage collector does not know, so it is
        // closed on the error paths too.
        try
        {
            char[] dest = new char[text.Length * 2 + 8];
            int n;
            fixed (char* s = text)
            fixed (char* d = dest)
            {
                // ICU keeps the pointer to the text instead of copying it, so the write below must
                // stay inside the same fixed block as this call.
                s_setPara(bidi, s, text.Length, paragraphLevel, null, &err);
                if (err > 0) throw new InvalidOperationException($"ubidi_setPara failed with error {err}");
                n = s_writeReordered(bidi, d, dest.Length, options, &err);
            }
            if (err > 0) throw new InvalidOperationException($"ubidi_writeReordered failed with error {err}");
            return new string(dest, 0, n);
        }
        finally
        {
            s_close(bidi);
        }
    }
}
