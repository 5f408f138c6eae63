using System.Text;

namespace Varn.Engine.Platform;

/// <summary>The Java types that a call's boxed arguments stand for.</summary>
public enum JavaType
{
    /// <summary>int (a boxed 32-bit integer).</summary>
    Int,
    /// <summary>long (a boxed 64-bit integer).</summary>
    Long,
    /// <summary>boolean.</summary>
    Boolean,
    /// <summary>java.lang.String (a text, or null).</summary>
    String,
}

/// <summary>
/// A call whose method does not exist on the Java side with that name and argument list, as the Java
/// bridge reports it: nothing was called.
/// </summary>
public sealed class JavaMethodNotFoundException(string message) : Exception(message);

/// <summary>
/// The argument lists that the Java side declares for its methods. A call of a declared method must match one
/// of its declarations exactly (static or instance, count, and the type of each boxed argument: no widening,
/// as the Java side picks the method by the argument types); otherwise it fails as a call of a missing method.
/// Methods that nothing declares are not checked.
/// </summary>
public static class JavaSignatures
{
    private sealed record Declaration(bool IsStatic, JavaType[] Parameters);

    private static readonly object Gate = new();
    private static readonly Dictionary<(string Class, string Method), List<Declaration>> BuiltIn = new();
    private static readonly Dictionary<(string Class, string Method), List<Declaration>> Added = new();

    static JavaSignatures()
    {
        const string Activity = JavaBridge.DefaultActivityClass;
        foreach (string level in new[] { "LogI", "LogW", "LogE", "LogD", "LogV" })
            Add(BuiltIn, Activity, level, false, JavaType.String);
        Add(BuiltIn, Activity, "CopyToClipboard", false, JavaType.String);
        Add(BuiltIn, Activity, "onBackPressed", false);
        Add(BuiltIn, Activity, "PlayVideoFromGame", false, JavaType.String);
        Add(BuiltIn, Activity, "ShowCaptchaWebView", false, JavaType.String);
        Add(BuiltIn, Activity, "CloseCaptchaWebView", false);
        Add(BuiltIn, Activity, "DealCaptchaVerifyResult", false, JavaType.Boolean);
        Add(BuiltIn, Activity, "CallThreadOnVarn", true);

        Add(BuiltIn, JavaBridge.AndroidUtilsClass, "initPaths", true);
        Add(BuiltIn, JavaBridge.AndroidUtilsClass, "SetGPUName", true, JavaType.String);
        Add(BuiltIn, JavaBridge.AndroidUtilsClass, "GetGPUName", true);

        const string Notifications = VarnNotificationManager.ClassName;
        Add(BuiltIn, Notifications, "SetNotification", true,
            JavaType.Int, JavaType.Long, JavaType.String, JavaType.String, JavaType.String,
            JavaType.Int, JavaType.Int, JavaType.Int, JavaType.String, JavaType.String, JavaType.Int, JavaType.String);
        Add(BuiltIn, Notifications, "ClearShowingNotifications", true);
        Add(BuiltIn, Notifications, "CancelPendingNotification", true, JavaType.Int);
    }

    /// <summary>
    /// Declares one more argument list of a method (tests declare the methods of their own Java classes).
    /// The declarations of the host activity, the app's utility class and its notification class are built in.
    /// </summary>
    public static void Declare(string className, string method, bool isStatic, params JavaType[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(parameters);
        lock (Gate) Add(Added, className, method, isStatic, [.. parameters]);
    }

    /// <summary>Whether any argument list is declared for the method (built in or added).</summary>
    public static bool IsDeclared(string className, string method)
    {
        lock (Gate) return BuiltIn.ContainsKey((className, method)) || Added.ContainsKey((className, method));
    }

    /// <summary>Drops the added declarations (the engine reset does this); the built-in ones stay.</summary>
    internal static void ResetAdded()
    {
        lock (Gate) Added.Clear();
    }

    /// <summary>
    /// Throws <see cref="JavaMethodNotFoundException"/> when the method is declared and no declaration matches
    /// the call. <paramref name="declaredAs"/> is the class whose declarations apply (the host activity's
    /// declarations apply to whatever class the activity has).
    /// </summary>
    internal static void Check(string className, string declaredAs, string method, bool isStatic, object?[] args)
    {
        List<Declaration>? builtIn, added;
        lock (Gate)
        {
            BuiltIn.TryGetValue((declaredAs, method), out builtIn);
            Added.TryGetValue((className, method), out added);
        }
        if (builtIn is null && added is null)
            return;
        if (Matches(builtIn, isStatic, args) || Matches(added, isStatic, args))
            return;
        throw new JavaMethodNotFoundException(
            "java.lang.NoSuchMethodError: no " + (isStatic ? "static" : "non-static") + " method \"L" + className.Replace('.', '/') +
            ";." + method + Descriptor(args) + "\"");
    }

    /// <summary>The argument part of a JNI method descriptor for these boxed arguments, e.g. "(ILjava/lang/String;)".</summary>
    public static string Descriptor(object?[] args)
    {
        var sb = new StringBuilder("(");
        foreach (object? a in args)
        {
            sb.Append(a switch
            {
                null or string => "Ljava/lang/String;",
                int => "I",
                long => "J",
                bool => "Z",
                _ => "L" + a.GetType().FullName + ";",
            });
        }
        return sb.Append(')').ToString();
    }

    private static bool Matches(List<Declaration>? declarations, bool isStatic, object?[] args)
    {
        if (declarations is null)
            return false;
        foreach (Declaration d in declarations)
        {
            if (d.IsStatic != isStatic || d.Parameters.Length != args.Length)
                continue;
            bool all = true;
            for (int i = 0; i < args.Length && all; i++)
                all = Fits(d.Parameters[i], args[i]);
            if (all)
                return true;
        }
        return false;
    }

    private static bool Fits(JavaType type, object? arg) => type switch
    {
        JavaType.Int => arg is int,
        JavaType.Long => arg is long,
        JavaType.Boolean => arg is bool,
        JavaType.String => arg is null or string,
        _ => false,
    };

    private static void Add(Dictionary<(string, string), List<Declaration>> table, string className, string method, bool isStatic,
        params JavaType[] parameters)
    {
        if (!table.TryGetValue((className, method), out List<Declaration>? list))
            table[(className, method)] = list = new List<Declaration>(1);
        list.Add(new Declaration(isStatic, parameters));
    }
}
