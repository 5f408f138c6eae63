using System.Text;
using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Platform;

/// <summary>
/// The outcome of one HTTP request, or one progress step of a download: the status (the HTTP status, -1 for a
/// failure without HTTP meaning, 1 for a network failure without a response, 0 in progress records), the body
/// of a successful plain request, the failure message (empty for a status other than 200, the content length
/// for a "HEAD" request), the bytes received so far, the file name of a download, and the restart generation of
/// the request that made it.
/// </summary>
public sealed class HTTPResponse
{
    public int statusCode;
    public byte[]? responseBytes;
    public string? error;
    public long received;
    [ScriptVisible] public int restartcount;
    public string? filename;

    public HTTPResponse() { }

    public HTTPResponse(byte[]? bytes) => responseBytes = bytes;

    [ScriptVisible]
    public int StatusCode
    {
        get => statusCode;
        set => statusCode = value;
    }

    [ScriptVisible]
    public string? Error
    {
        get => error;
        set => error = value;
    }

    [ScriptVisible]
    public long Received
    {
        get => received;
        set => received = value;
    }

    [ScriptVisible]
    public string? FileName
    {
        get => filename;
        set => filename = value;
    }

    /// <summary>The body as UTF-8 text; without a body, the file name (null for records that carry neither).</summary>
    [ScriptVisible]
    public string? GetResponseText() => responseBytes is null ? filename : Encoding.UTF8.GetString(responseBytes);

    /// <summary>
    /// Writes the body to the file of that name in the folder "StreamingAssets" under the app's data folder
    /// (created or overwritten). The name must stay inside that folder. Without a body nothing happens.
    /// A name that leaves the folder, or a write that the platform refuses, is an error to the caller.
    /// </summary>
    [ScriptVisible]
    public void SaveResponseToFile(string filename)
    {
        if (responseBytes is null)
            return;
        string folder = Path.GetFullPath(AppFolders.DataPath + "/StreamingAssets");
        string target = HttpPaths.Inside(folder, filename)
            ?? throw new ArgumentException($"The file name '{filename}' does not stay inside the folder StreamingAssets.", nameof(filename));
        File.WriteAllBytes(target, responseBytes);
    }

    public override string ToString() => "HTTPResponse " + statusCode;
}

/// <summary>Confinement of file paths that come from the scripts (and often from server data).</summary>
internal static class HttpPaths
{
    /// <summary>
    /// The absolute path of <paramref name="relative"/> taken from <paramref name="folder"/> (absolute), when it
    /// lies strictly inside that folder; null when it is empty, rooted elsewhere or climbs out with "..".
    /// </summary>
    public static string? Inside(string folder, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0'))
            return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        string full;
        try
        {
            full = Path.GetFullPath(relative, root);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (full.Length <= root.Length + 1 || !full.StartsWith(root, StringComparison.Ordinal) || full[root.Length] != Path.DirectorySeparatorChar)
            return null;
        if (Path.EndsInDirectorySeparator(full))
            return null;
        return full;
    }
}
