namespace Varn.Engine;

/// <summary>
/// A request for an audio clip by address, answered on a later frame; yield it in a routine. Only local
/// addresses ("file:" URIs) are served: make them with <see cref="FileUri"/> so that spaces, '#' and '%' in
/// paths survive. The file is read and decoded on a worker thread.
/// </summary>
public sealed class AudioClipRequest : IYieldInstruction
{
    private readonly Task<AudioClip>? _work;
    private readonly int _startFrame;
    private string? _error;
    private AudioClip? _clip;
    private bool _done;

    private AudioClipRequest(string address, Task<AudioClip>? work, string? error)
    {
        Address = address;
        _work = work;
        _error = error;
        _startFrame = Time.FrameCount;
    }

    /// <summary>Starts a request for the clip at <paramref name="address"/>, decoded as <paramref name="type"/>.</summary>
    public static AudioClipRequest Get(string address, AudioType type)
    {
        ArgumentNullException.ThrowIfNull(address);
        string? path = LocalPathOf(address);
        if (path is null) return new AudioClipRequest(address, null, "only local file addresses are served: " + address);
        string name = Path.GetFileNameWithoutExtension(path);
        return new AudioClipRequest(address, Task.Run(() => AudioClip.Decode(name, File.ReadAllBytes(path), type)), null);
    }

    /// <summary>The "file:" URI of a local path, every path segment escaped (spaces, '#', '%' and the like).</summary>
    public static string FileUri(string path)
    {
        string full = Path.GetFullPath(path).Replace('\\', '/');
        var sb = new System.Text.StringBuilder("file://");
        if (!full.StartsWith('/')) sb.Append('/');
        string[] segments = full.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            if (i > 0) sb.Append('/');
            string seg = segments[i];
            // a drive letter ("C:") stays as it is
            sb.Append(i <= 1 && seg.Length == 2 && seg[1] == ':' ? seg : Uri.EscapeDataString(seg));
        }
        return sb.ToString();
    }

    /// <summary>The local path of a "file:" URI ("file:///path" or "file://localhost/path"); null for any other address.</summary>
    public static string? LocalPathOf(string address)
    {
        const string scheme = "file://";
        if (!address.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        string rest = address[scheme.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        if (!rest.StartsWith('/')) return null; // another host
        string path = Uri.UnescapeDataString(rest);
        if (path.Length >= 3 && path[2] == ':') path = path[1..]; // "/C:/..." on Windows
        return path.Contains('\0') ? null : path;
    }

    public string Address { get; }

    /// <summary>Answered (with a clip or an error). Never true in the frame the request started.</summary>
    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (Time.FrameCount == _startFrame || _work is { IsCompleted: false }) return false;
            Finish();
            return true;
        }
    }

    public bool KeepWaiting => !IsDone;

    /// <summary>Why the request failed; null when it succeeded or is not done.</summary>
    public string? Error => IsDone ? _error : null;

    /// <summary>The clip once the request succeeded, else null.</summary>
    public AudioClip? Clip => IsDone ? _clip : null;

    private void Finish()
    {
        _done = true;
        if (_work is null) return;
        try
        {
            _clip = _work.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            _error = e.Message;
        }
    }
}
