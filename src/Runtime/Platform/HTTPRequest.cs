using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.Platform;

/// <summary>What receives the outcome, or a progress step, of an <see cref="HTTPRequest"/>.</summary>
public delegate void HttpResponseCallback(HTTPResponse response);

/// <summary>
/// One HTTP or HTTPS request of the scripts. It is prepared on the main thread and inert until <see cref="Start"/>;
/// then a send thread sends it, the transport's completion starts a receive thread, and the request ends in
/// exactly one outcome (plus progress steps for a download):
/// <list type="bullet">
/// <item>the HTTP status 200 with the body, the content length ("HEAD") or the file name (a download);</item>
/// <item>any other status below 400 with an empty message, a status of 400 or more with the transport's message;</item>
/// <item>1 with the message for a network failure without a response (no connection, the timeout before the
/// response headers, name lookup, certificate);</item>
/// <item>-1 (<see cref="ERR_EXCEPTION"/>) with the message for every other failure: sending, reading the body
/// (a reset, a stall of <see cref="timeout"/> ms without data, a bad gzip stream, a body shorter than its
/// length), and a download that did not arrive whole or whose target lies outside the persistent data folder.</item>
/// </list>
/// A download is written to a temporary file beside its target, which replaces the target only once the whole
/// body has arrived; on failure the temporary file is deleted and an existing target is left as it was.
/// <para>
/// Callbacks that wrap script functions are run on the main thread, through <see cref="ExtHttp"/>'s queue and its
/// restart check, when the scripts call <see cref="ExtHttp.Update"/>; C# callbacks run on the worker threads.
/// Every outcome writes one line to the engine log with its status; no header, body or form data is logged.
/// </para>
/// </summary>
public sealed class HTTPRequest
{
    /// <summary>Status of a failure without HTTP status.</summary>
    [ScriptVisible] public const int ERR_EXCEPTION = -1;

    /// <summary>Size of the blocks in which a download is read, written and reported.</summary>
    public const int DownloadBlockSize = 4096;

    /// <summary>Size of the reads of a plain body.</summary>
    public const int BodyBlockSize = 2048;

    public string url;
    /// <summary>Milliseconds: the request timeout (connecting, TLS, the wait for the headers) and the timeout of every body read; -1 waits for ever.</summary>
    public int timeout;
    public HttpResponseCallback? callback;
    public HttpResponseCallback? processcallback;
    /// <summary>Extra request headers, in the order added.</summary>
    public OrderedDictionary<string, string>? header;
    /// <summary>The transport's request, made when sending.</summary>
    public HttpRequestMessage? request;
    public string method;
    public string? contentType;
    public (string? Host, int Port) proxy;
    /// <summary>Start of a byte range; -1 asks for no range.</summary>
    public int range = -1;
    public string? savepath;
    public string? filename;
    public int m_restartcount;
    /// <summary>The content length of a download once known (-1 when the server gives none).</summary>
    public long totalLength = 1;
    public StringBuilder? postBuilder;
    public Thread? m_threadSend;
    public Thread? m_threadReceive;
    /// <summary>The answer handed from the transport's completion to the receive thread.</summary>
    public Task<HttpResponseMessage>? m_responseresult;

    private CancellationTokenSource? _abort;
    private volatile bool _aborted, _timedOut;
    private readonly int _engineResets;

    // Worker threads of all requests that are still running (tests wait for none).
    private static int s_liveThreads;

    /// <summary>
    /// A request whose callbacks run on the worker threads, except those that wrap script functions: those
    /// reach the scripts on the main thread through <see cref="ExtHttp.Update"/>.
    /// </summary>
    [ScriptVisible]
    public HTTPRequest(string url, string method, int timeout, HttpResponseCallback? callback, HttpResponseCallback? processcallback)
    {
        this.url = url;
        this.method = method?.ToUpperInvariant()!;
        this.timeout = timeout;
        this.callback = ExtHttp.ToMainThreadIfScripted(callback);
        this.processcallback = ExtHttp.ToMainThreadIfScripted(processcallback);
        m_restartcount = ExtHttp.GetInstance().m_restartcount;
        _engineResets = ExtHttp.EngineResets;
    }

    /// <summary>Worker threads of all requests that have not ended yet.</summary>
    public static int LiveWorkerThreads => Volatile.Read(ref s_liveThreads);

    /// <summary>Appends raw form text; "&amp;" first when the body is not empty.</summary>
    [ScriptVisible]
    public void SetPostData(string text)
    {
        postBuilder ??= new StringBuilder();
        if (postBuilder.Length > 0)
            postBuilder.Append('&');
        postBuilder.Append(text);
    }

    /// <summary>Appends "key=value" with the value percent-encoded byte by byte; "&amp;" first when the body is not empty.</summary>
    [ScriptVisible]
    public void AddPostData(string key, string value)
    {
        postBuilder ??= new StringBuilder();
        if (postBuilder.Length > 0)
            postBuilder.Append('&');
        postBuilder.Append(key).Append('=');
        AppendPercentEncoded(postBuilder, value);
    }

    /// <summary>Every UTF-8 byte as "%" and two lowercase hexadecimal digits (letters and digits too).</summary>
    public static void AppendPercentEncoded(StringBuilder sb, string? value)
    {
        if (string.IsNullOrEmpty(value))
            return;
        const string Hex = "0123456789abcdef";
        foreach (byte b in Encoding.UTF8.GetBytes(value))
            sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
    }

    [ScriptVisible]
    public void SetProxy(string host, int port) => proxy = (host, port);

    /// <summary>Adds a request header; adding a key a second time is an error.</summary>
    [ScriptVisible]
    public void AddHeader(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        header ??= new OrderedDictionary<string, string>();
        if (!header.TryAdd(key, value))
            throw new ArgumentException($"The header '{key}' has already been added to this request.", nameof(key));
    }

    [ScriptVisible]
    public void SetSavePath(string path) => savepath = path;

    [ScriptVisible]
    public void SetFileName(string name) => filename = name;

    [ScriptVisible]
    public string? ContentType
    {
        set => contentType = value;
    }

    /// <summary>Starts the send thread and returns at once.</summary>
    [ScriptVisible]
    public void Start()
    {
        m_threadSend = StartWorker(Send, "HTTP send");
    }

    private static Thread StartWorker(ThreadStart body, string name)
    {
        var thread = new Thread(() =>
        {
            try
            {
                body();
            }
            finally
            {
                Interlocked.Decrement(ref s_liveThreads);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        Interlocked.Increment(ref s_liveThreads);
        try
        {
            thread.Start();
        }
        catch
        {
            Interlocked.Decrement(ref s_liveThreads);
            throw;
        }
        return thread;
    }

    // ======================================================================================
    // sending (the send thread)
    // ======================================================================================

    private void Send()
    {
        try
        {
            Common.Log("Handle Http Request Start");
            var message = new HttpRequestMessage(new HttpMethod(method), new Uri(url, UriKind.Absolute));
            request = message;
            if (url.StartsWith("https", StringComparison.OrdinalIgnoreCase))
            {
                message.Version = HttpVersion.Version10;
                message.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            }
            if (timeout < Timeout.Infinite)
                throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The timeout must be -1 (none) or at least 0 milliseconds.");
            var abort = new CancellationTokenSource();
            _abort = abort;
            if (timeout != Timeout.Infinite)
            {
                abort.Token.UnsafeRegister(static s => ((HTTPRequest)s!).MarkTimedOut(), this);
                abort.CancelAfter(timeout);
            }

            if (method == "POST" && postBuilder is { Length: > 0 })
                message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(postBuilder.ToString()));
            if (header is not null)
            {
                foreach (KeyValuePair<string, string> h in header)
                {
                    if (string.Equals(h.Key, "User-Agent", StringComparison.OrdinalIgnoreCase))
                    {
                        message.Headers.Remove("User-Agent");
                        message.Headers.TryAddWithoutValidation("User-Agent", h.Value);
                    }
                    else if (!message.Headers.TryAddWithoutValidation(h.Key, h.Value) &&
                             !(message.Content?.Headers.TryAddWithoutValidation(h.Key, h.Value) ?? false))
                    {
                        throw new InvalidOperationException($"The header '{h.Key}' cannot be sent on this request.");
                    }
                }
            }
            HttpClient client = HttpTransport.For(proxy.Host, proxy.Port);
            if (contentType is not null)
            {
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove("Content-Type");
                if (!message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType))
                    throw new InvalidOperationException("The Content-Type of this request cannot be set.");
            }
            if (range != -1)
                message.Headers.Range = new RangeHeaderValue(range, null);

            Task<HttpResponseMessage> answer = client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, abort.Token);
            answer.ContinueWith(static (t, s) => ((HTTPRequest)s!).OnCompleted(t), this,
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Abort(null);
            ReportOutcome(ERR_EXCEPTION, Message(e), null, null, Outcome.Message);
        }
    }

    // The request's token fired: by its timer unless the request itself was being aborted.
    private void MarkTimedOut() => _timedOut = !_aborted;

    // The transport's completion (a runtime I/O thread): hands the answer to a new receive thread.
    private void OnCompleted(Task<HttpResponseMessage> answer)
    {
        if (m_responseresult is not null)
            Common.LogError("Error: m_responseresult is not null");
        m_responseresult = answer;
        try
        {
            m_threadReceive = StartWorker(Receive, "HTTP receive");
        }
        catch (Exception e)
        {
            m_responseresult = null;
            if (answer.IsCompletedSuccessfully) answer.Result.Dispose();
            Abort(null);
            ReportOutcome(ERR_EXCEPTION, Message(e), null, null, Outcome.Message);
        }
    }

    // ======================================================================================
    // receiving (the receive thread)
    // ======================================================================================

    private enum Outcome
    {
        Message,
        Bytes,
        Download,
    }

    private void Receive()
    {
        HttpResponseMessage? response = null;
        try
        {
            try
            {
                response = m_responseresult!.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                // No response: no connection, the timeout, name lookup, the certificate.
                string why = e is OperationCanceledException && _timedOut
                    ? $"The request timed out: no response within {timeout} ms."
                    : Message(e);
                Abort(null);
                ReportOutcome(1, why, null, null, Outcome.Message);
                return;
            }
            // The request timeout ends with the headers; from here on each body read has its own.
            _abort?.CancelAfter(Timeout.Infinite);
            int status = (int)response.StatusCode;
            if (status == 200)
            {
                if (method == "HEAD")
                {
                    long length = response.Content.Headers.ContentLength ?? -1;
                    Abort(response);
                    ReportOutcome(200, length.ToString(System.Globalization.CultureInfo.InvariantCulture), null, null, Outcome.Message);
                }
                else if (!string.IsNullOrEmpty(savepath) && !string.IsNullOrEmpty(filename))
                {
                    Download(response);
                }
                else
                {
                    byte[] body = ReadBody(response);
                    Abort(response);
                    ReportOutcome(200, null, body, null, Outcome.Bytes);
                }
            }
            else if (status >= 400)
            {
                string why;
                try
                {
                    response.EnsureSuccessStatusCode();
                    why = "HTTP status " + status;
                }
                catch (HttpRequestException e)
                {
                    why = e.Message;
                }
                Abort(response);
                ReportOutcome(status, why, null, null, Outcome.Message);
            }
            else
            {
                Abort(response);
                ReportOutcome(status, "", null, null, Outcome.Message);
            }
        }
        catch (Exception e)
        {
            Abort(response);
            ReportOutcome(ERR_EXCEPTION, Message(e), null, null, Outcome.Message);
        }
        finally
        {
            m_responseresult = null;
        }
    }

    private byte[] ReadBody(HttpResponseMessage response)
    {
        using Stream body = OpenBody(response);
        var memory = new MemoryStream();
        var block = new byte[BodyBlockSize];
        int n;
        while ((n = body.Read(block, 0, block.Length)) > 0)
            memory.Write(block, 0, n);
        return memory.ToArray();
    }

    // The response body with a read timeout of `timeout` ms, through a gzip reader when the content encoding says so.
    private Stream OpenBody(HttpResponseMessage response)
    {
        Stream raw = response.Content.ReadAsStream();
        Stream timed = new TimedReadStream(raw, timeout);
        return IsGzip(response) ? new GZipStream(timed, CompressionMode.Decompress) : timed;
    }

    private static bool IsGzip(HttpResponseMessage response)
    {
        foreach (string coding in response.Content.Headers.ContentEncoding)
            if (coding.ToLowerInvariant().Contains("gzip"))
                return true;
        return false;
    }

    private void Download(HttpResponseMessage response)
    {
        string? target = HttpPaths.Inside(AppFolders.PersistentDataPath, savepath + filename);
        if (target is null)
        {
            Abort(response);
            ReportOutcome(ERR_EXCEPTION, "The download target '" + savepath + filename + "' does not lie inside the persistent data folder.",
                null, null, Outcome.Message);
            return;
        }
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            totalLength = response.Content.Headers.ContentLength ?? -1;
            Common.Log("Content Length is:" + totalLength);
            bool gzip = IsGzip(response);
            temporary = target + "." + Guid.NewGuid().ToString("N")[..12] + ".part";
            long received = 0;
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            using (Stream body = OpenBody(response))
            {
                var block = new byte[DownloadBlockSize];
                while (true)
                {
                    int filled = Fill(body, block);
                    if (filled == 0)
                        break;
                    file.Write(block, 0, filled);
                    received += filled;
                    ReportProgress(received);
                    if (filled < block.Length)
                        break;
                }
                if (!gzip && totalLength >= 0 && received != totalLength)
                    throw new IOException($"The body ended after {received} of {totalLength} bytes.");
            }
            Abort(response);
            File.Move(temporary, target, overwrite: true);
            temporary = null;
            ReportOutcome((int)response.StatusCode, null, null, filename, Outcome.Download);
        }
        catch (Exception e)
        {
            Abort(response);
            if (temporary is not null)
            {
                try { File.Delete(temporary); }
                catch (Exception) { /* the failure below is what the caller hears */ }
            }
            ReportOutcome(ERR_EXCEPTION, Message(e), null, null, Outcome.Message);
        }
    }

    // Reads until the block is full or the body ends; returns how many bytes it holds.
    private static int Fill(Stream body, byte[] block)
    {
        int filled = 0;
        while (filled < block.Length)
        {
            int n = body.Read(block, filled, block.Length - filled);
            if (n == 0)
                break;
            filled += n;
        }
        return filled;
    }

    // Ends the transport's work for this request: pending sends and reads stop, the response is closed.
    private void Abort(HttpResponseMessage? response)
    {
        _aborted = true;
        try
        {
            _abort?.Cancel();
        }
        catch (Exception)
        {
            // a callback of the token failed; the request is over either way
        }
        response?.Dispose();
        request?.Dispose();
    }

    // ======================================================================================
    // reports (worker threads)
    // ======================================================================================

    private void ReportOutcome(int status, string? message, byte[]? bytes, string? file, Outcome kind)
    {
        EngineLog.Info(kind switch
        {
            Outcome.Bytes => "Handle Http Callback3, code:" + status,
            Outcome.Download => "Handle Http Callback2, code:" + status,
            _ => "Handle Http Callback1, code:" + status,
        });
        HttpResponseCallback? target = callback;
        if (target is null || !IsCurrent)
            return;
        var response = new HTTPResponse(bytes)
        {
            statusCode = status,
            error = message,
            filename = file,
            restartcount = m_restartcount,
        };
        Deliver(target, response);
    }

    private void ReportProgress(long received)
    {
        HttpResponseCallback? target = processcallback;
        if (target is null || !IsCurrent)
            return;
        Deliver(target, new HTTPResponse { statusCode = 0, received = received, restartcount = m_restartcount });
    }

    private bool IsCurrent =>
        m_restartcount == Volatile.Read(ref ExtHttp.GetInstance().m_restartcount) && _engineResets == ExtHttp.EngineResets;

    // A C# callback that fails must not end the worker (and with it the process), nor give a second outcome.
    private static void Deliver(HttpResponseCallback target, HTTPResponse response)
    {
        try
        {
            target(response);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    private static string Message(Exception e)
    {
        string text = e.Message;
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
                text += " " + inner.Message;
        return text;
    }

    public override string ToString() => "HTTPRequest " + method;
}

/// <summary>
/// A response body whose every read fails with a <see cref="TimeoutException"/> after the given milliseconds
/// without data (-1: no limit). Reads only.
/// </summary>
internal sealed class TimedReadStream(Stream inner, int timeoutMs) : Stream
{
    private CancellationTokenSource _cts = new();

    public override int Read(byte[] buffer, int offset, int count) =>
        timeoutMs == Timeout.Infinite ? inner.Read(buffer, offset, count) : ReadTimed(buffer.AsMemory(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (timeoutMs == Timeout.Infinite)
            return inner.Read(buffer);
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int n = ReadTimed(rented.AsMemory(0, buffer.Length));
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private int ReadTimed(Memory<byte> buffer)
    {
        if (!_cts.TryReset())
        {
            _cts.Dispose();
            _cts = new CancellationTokenSource();
        }
        _cts.CancelAfter(timeoutMs);
        try
        {
            ValueTask<int> read = inner.ReadAsync(buffer, _cts.Token);
            return read.IsCompletedSuccessfully ? read.Result : read.AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (_cts.IsCancellationRequested)
        {
            throw new TimeoutException($"No data arrived for {timeoutMs} ms.");
        }
        finally
        {
            _cts.CancelAfter(Timeout.Infinite);
        }
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            _cts.Dispose();
        }
        base.Dispose(disposing);
    }
}
