namespace Varn.Engine;

/// <summary>
/// Named sorting layers for 2D drawing, in draw order (earlier layers draw first). "Default" always exists
/// and is first unless layers are inserted before it.
/// </summary>
public static class SortingLayers
{
    private static readonly List<string> Names = ["Default"];

    public const string DefaultName = "Default";

    public static int Count => Names.Count;

    public static string NameAt(int index) => Names[index];

    /// <summary>Adds a layer at the end (drawn after the others); returns its position. Existing names keep theirs.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = Names.IndexOf(name);
        if (i >= 0) return i;
        Names.Add(name);
        return Names.Count - 1;
    }

    /// <summary>Adds a layer drawn before all others.</summary>
    public static void AddFirst(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Names.Contains(name)) return;
        Names.Insert(0, name);
    }

    /// <summary>Draw position of a layer; unknown names sort as "Default".</summary>
    public static int ValueOf(string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            int i = Names.IndexOf(name);
            if (i >= 0) return i;
        }
        return Names.IndexOf(DefaultName);
    }

    public static void Reset()
    {
        Names.Clear();
        Names.Add(DefaultName);
    }
}
