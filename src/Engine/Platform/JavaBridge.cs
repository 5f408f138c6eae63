using System.Runtime.CompilerServices;
using System.Text;

namespace Varn.Engine.Platform;

/// <summary>One call made into the Java side, as the bridge recorded it.</summary>
public sealed class JavaCall
{
    internal JavaCall(string className, string method, bool isStatic, object?[] arguments)
    {
        ClassName = className;
        Method = method;
        IsStatic = isStatic;
        Arguments = arguments;
        Count = 1;
    }

    /// <summary>The Java class: the one named for static calls, the object's class for instance calls.</summary>
    public string ClassName { get; }
    public string Method { get; }
    public bool IsStatic { get; }
    public object?[] Arguments { get; }

    /// <summary>
    /// How many times the call was made in a row. Identical calls without arguments that follow each other
    /// (a per-frame call) are kept as one record whose count grows, so recording them costs nothing.
    /// </summary>
    public int Count { get; internal set; }

    public override string ToString() => JavaBridge.Describe(ClassName, Method, IsStatic, Arguments);
}

/// <summary>
/// The Java side of the device as the game sees it: static methods of named classes, the host activity and
/// its instance methods, and messages that the Java side sends to scene objects by name.
/// <para>
/// On the desktop there is no Java runtime: every call is recorded (<see cref="Calls"/>), written to the
/// engine log, and answered by a handler when one is set for that class and method (<see cref="SetHandler"/>),
/// otherwise by the desktop's stand-in of the app's Java code, or by null. A call of a method whose argument
/// lists are declared (<see cref="JavaSignatures"/>) must match one of them, or it fails with
/// <see cref="JavaMethodNotFoundException"/> as a call of a missing method does. The stand-ins: the host
/// activity's instance methods (<see cref="HostActivity"/>), the notification class (<see cref="VarnNotificationManager"/>),
/// and "com.talvor.engine.AndroidUtils", which answers <c>GetGPUName</c> with the graphics device name (the one last
/// passed to its <c>SetGPUName</c>, else <see cref="DeviceInfo.GraphicsDeviceName"/>).
/// Calls may come from any thread; messages to objects are delivered on the main thread.
/// </para>
/// </summary>
public static class JavaBridge
{
    public const string AndroidUtilsClass = "com.talvor.engine.AndroidUtils";
    public const string DefaultActivityClass = "com.talvor.engine.VarnActivity";

    /// <summary>Recorded calls beyond this many drop the oldest, so a long run does not grow without bound.</summary>
    public const int MaxRecordedCalls = 4096;

    private static readonly object Gate = new();
    private static readonly List<JavaCall> RecordedCalls = new(64);
    private static readonly Dictionary<(string Class, string Method), Func<object?[], object?>> Handlers = new();
    private static readonly Dictionary<(string Class, string Method), int> Counts = new();
    private static string? s_gpuName;
    private static JavaObject? s_activity;
    private static string s_activityClass = DefaultActivityClass;

    /// <summary>Whether calls are written to the engine log (consecutive repeats of a call are not).</summary>
    public static bool LogCalls { get; set; } = true;

    /// <summary>The Java class of the host activity.</summary>
    public static string ActivityClassName
    {
        get { lock (Gate) return s_activityClass; }
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (Gate)
            {
                s_activityClass = value;
                s_activity = null;
            }
        }
    }

    /// <summary>The host activity (the same object on every read while its class is unchanged).</summary>
    public static JavaObject CurrentActivity
    {
        get
        {
            lock (Gate) return s_activity ??= new JavaObject(s_activityClass);
        }
    }

    /// <summary>A copy of the recorded calls, oldest first.</summary>
    public static IReadOnlyList<JavaCall> Calls
    {
        get { lock (Gate) return RecordedCalls.ToArray(); }
    }

    /// <summary>How many times a method of a class has been called since the last <see cref="ClearCalls"/>.</summary>
    public static int CountOf(string className, string method)
    {
        lock (Gate) return Counts.TryGetValue((className, method), out int n) ? n : 0;
    }

    public static void ClearCalls()
    {
        lock (Gate)
        {
            RecordedCalls.Clear();
            Counts.Clear();
        }
    }

    /// <summary>Sets (or, with null, removes) what answers calls of one method of one class, static or not.</summary>
    public static void SetHandler(string className, string method, Func<object?[], object?>? handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(method);
        lock (Gate)
        {
            if (handler is null) Handlers.Remove((className, method));
            else Handlers[(className, method)] = handler;
        }
    }

    /// <summary>
    /// Delivers a message of the Java side to the scene object of that name: its components' method of that
    /// name is called with the text. Main thread only. Returns false (with a warning) when no active object
    /// has the name.
    /// </summary>
    public static bool SendMessageToObject(string objectName, string method, string? text)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(method);
        GameObject? target = GameObject.Find(objectName);
        if (LogCalls) EngineLog.Info("Java -> " + objectName + "." + method + "(" + Quote(text) + ")");
        if (target is null)
        {
            EngineLog.Warning("Java message " + method + " was not delivered: there is no object named '" + objectName + "'.");
            return false;
        }
        target.SendMessage(method, text);
        return true;
    }

    /// <summary>Forgets every recorded call, handler and stored value (the engine reset does this).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            RecordedCalls.Clear();
            Counts.Clear();
            Handlers.Clear();
            s_gpuName = null;
            s_activity = null;
            s_activityClass = DefaultActivityClass;
        }
        LogCalls = true;
    }

    internal static object? Invoke(string className, string method, bool isStatic, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        args ??= [];
        Func<object?[], object?>? handler;
        bool log, isActivity;
        lock (Gate)
        {
            isActivity = className == s_activityClass;
        }
        // A call whose argument list the Java side does not declare finds no method: it is neither recorded nor answered.
        JavaSignatures.Check(className, isActivity ? DefaultActivityClass : className, method, isStatic, args);
        lock (Gate)
        {
            log = Record(className, method, isStatic, args);
            Handlers.TryGetValue((className, method), out handler);
        }
        bool ownLine = handler is null && isActivity && !isStatic && HostActivity.WritesOwnLine(method);
        if (log && LogCalls && !ownLine) EngineLog.Info("Java: " + Describe(className, method, isStatic, args));
        if (handler is not null) return handler(args);
        if (isActivity && !isStatic) return HostActivity.Answer(method, args);
        return BuiltIn(className, method, args);
    }

    // Under the lock. Returns whether this is a new record (a repeat only raises the last record's count).
    private static bool Record(string className, string method, bool isStatic, object?[] args)
    {
        var key = (className, method);
        Counts[key] = Counts.TryGetValue(key, out int n) ? n + 1 : 1;
        if (args.Length == 0 && RecordedCalls.Count > 0)
        {
            JavaCall last = RecordedCalls[^1];
            if (last.Arguments.Length == 0 && last.IsStatic == isStatic && last.Method == method && last.ClassName == className)
            {
                last.Count++;
                return false;
            }
        }
        if (RecordedCalls.Count >= MaxRecordedCalls) RecordedCalls.RemoveAt(0);
        RecordedCalls.Add(new JavaCall(className, method, isStatic, args));
        return true;
    }

    private static object? BuiltIn(string className, string method, object?[] args)
    {
        if (className == VarnNotificationManager.ClassName) return VarnNotificationManager.Answer(method, args);
        if (className != AndroidUtilsClass) return null;
        switch (method)
        {
            case "SetGPUName":
                lock (Gate) s_gpuName = args.Length > 0 ? args[0] as string : null;
                return null;
            case "GetGPUName":
                lock (Gate) return s_gpuName ?? DeviceInfo.GraphicsDeviceName;
            default:
                return null;
        }
    }

    internal static string Describe(string className, string method, bool isStatic, object?[] args)
    {
        var sb = new StringBuilder();
        sb.Append(className).Append(isStatic ? "." : "#").Append(method).Append('(');
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(args[i] is string s ? Quote(s) : args[i]?.ToString() ?? "null");
        }
        return sb.Append(')').ToString();
    }

    private static string Quote(string? s) => s is null ? "null" : "\"" + s + "\"";

#pragma warning disable CA2255 // the engine wires its parts into the reset when its assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void WireIntoReset()
    {
        EngineLoop.ResetPerformed += Reset;
        EngineLoop.ResetPerformed += OrientationRequests.Clear;
        EngineLoop.ResetPerformed += JavaSignatures.ResetAdded;
        EngineLoop.ResetPerformed += Clipboard.Reset;
        EngineLoop.ResetPerformed += VarnNotificationManager.Reset;
        EngineLoop.ResetPerformed += OverlayPanel.Reset;
    }
}

/// <summary>A Java class named by its full name, for static calls.</summary>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => JavaBridge.Invoke(ClassName, method, true, args);

    public T? CallStatic<T>(string method, params object?[] args) => JavaValue.As<T>(JavaBridge.Invoke(ClassName, method, true, args));

    public override string ToString() => "JavaClass " + ClassName;
}

/// <summary>An object of the Java side (the host activity): instance calls, and static calls on its class.</summary>
public sealed class JavaObject
{
    public JavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void Call(string method, params object?[] args) => JavaBridge.Invoke(ClassName, method, false, args);

    public T? Call<T>(string method, params object?[] args) => JavaValue.As<T>(JavaBridge.Invoke(ClassName, method, false, args));

    /// <summary>Calls a static method of this object's class.</summary>
    public void CallStatic(string method, params object?[] args) => JavaBridge.Invoke(ClassName, method, true, args);

    public T? CallStatic<T>(string method, params object?[] args) => JavaValue.As<T>(JavaBridge.Invoke(ClassName, method, true, args));

    public override string ToString() => "JavaObject " + ClassName;
}

internal static class JavaValue
{
    public static T? As<T>(object? value) => value is T t ? t : default;
}
