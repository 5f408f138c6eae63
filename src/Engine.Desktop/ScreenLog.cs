using System.Text;

namespace Varn.Engine.Desktop;

/// <summary>
/// The last few log lines, kept for the on-screen log. Any thread may add; the window reads on the
/// main thread. Each line is stored once as NUL-terminated UTF-8, ready for the text drawer, so that
/// drawing the log allocates nothing.
/// </summary>
public sealed class ScreenLog
{
    public const int DefaultCapacity = 10;
    public const int MaxLineLength = 200;

    readonly object _gate = new();
    readonly string[] _lines;
    readonly byte[][] _utf8;
    int _start, _count, _version;

    public ScreenLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _lines = new string[capacity];
        _utf8 = new byte[capacity][];
    }

    public int Capacity => _lines.Length;

    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Grows by one on every change, so a reader can tell when to look again.</summary>
    public int Version
    {
        get { lock (_gate) return _version; }
    }

    /// <summary>Adds a line; a text with several lines adds each one; over-long lines are cut.</summary>
    public void Add(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var part in text.Split('\n'))
        {
            string line = part.TrimEnd('\r').Replace('\t', ' ');
            if (line.Length > MaxLineLength)
                line = line[..(MaxLineLength - 3)] + "...";
            byte[] bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            lock (_gate)
            {
                int slot = (_start + _count) % _lines.Length;
                if (_count == _lines.Length)
                    _start = (_start + 1) % _lines.Length;
                else
                    _count++;
                _lines[slot] = line;
                _utf8[slot] = bytes;
                _version++;
            }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _start = _count = 0;
            Array.Clear(_lines);
            Array.Clear(_utf8);
            _version++;
        }
    }

    /// <summary>The line at <paramref name="index"/>, 0 being the oldest kept.</summary>
    public string this[int index]
    {
        get
        {
            lock (_gate)
            {
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
                return _lines[(_start + index) % _lines.Length];
            }
        }
    }

    /// <summary>Copies the UTF-8 forms of the kept lines, oldest first, into <paramref name="target"/>; returns how many.</summary>
    public int CopyUtf8(byte[][] target)
    {
        lock (_gate)
        {
            int n = Math.Min(_count, target.Length);
            int skip = _count - n;
            for (int i = 0; i < n; i++)
                target[i] = _utf8[(_start + skip + i) % _lines.Length];
            return n;
        }
    }
}
