using System.Linq.Expressions;
using System.Reflection;
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.WorldMap;
using Text = Varn.Runtime.UI.Text;

namespace Varn.Bench;

/// <summary>
/// The few internal members of the runtime that the benchmarks set up with or measure, reached by reflection: the
/// runtime shows its internals to its own tests only (the HTTP transport's test trust is among them). Each member is
/// looked up once and turned into a delegate (a compiled expression for fields), so a measured call costs a
/// delegate call and allocates nothing.
/// </summary>
internal static class RuntimeInternals
{
    private const BindingFlags Static = BindingFlags.NonPublic | BindingFlags.Static;
    private const BindingFlags Instance = BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly Action<string, EngineObject> s_cache = Method<Action<string, EngineObject>>(typeof(ResourceMgr), "Cache", Static);
    private static readonly Action<EngineObject, string> s_setPoolName = Method<Action<EngineObject, string>>(typeof(ResourceMgr), "SetPoolName", Static);
    private static readonly Action<WorldCameraImpl, Camera?, float> s_bindCamera =
        Method<Action<WorldCameraImpl, Camera?, float>>(typeof(WorldCameraImpl), "BindCamera", Instance);
    private static readonly Action s_resetFog = Method<Action>(typeof(FogSystem), "ResetState", Static);
    private static readonly Action<Text> s_wrapText = Method<Action<Text>>(typeof(Text), "WrapText", Instance);
    private static readonly Func<Text, string> s_processedText = FieldGetter<Text, string>("m_ProcessedText");
    private static readonly Action<bool> s_measureWithGenerator = StaticFieldSetter<bool>(typeof(Text), "s_measureWithGenerator");

    /// <summary>Puts an asset into the resource manager's cache under a name, as a load would.</summary>
    public static void Cache(string name, EngineObject asset) => s_cache(name, asset);

    /// <summary>A pooled template learns the name it is loaded under.</summary>
    public static void SetPoolName(EngineObject asset, string name) => s_setPoolName(asset, name);

    /// <summary>Binds (or, with null, unbinds) the world camera and its distance from the view centre.</summary>
    public static void BindCamera(WorldCameraImpl world, Camera? camera, float distance) => s_bindCamera(world, camera, distance);

    /// <summary>Puts the fog system's statics back to their state at process start.</summary>
    public static void ResetFog() => s_resetFog();

    /// <summary>Runs the rich-text wrap of a text into its processed text.</summary>
    public static void WrapText(Text text) => s_wrapText(text);

    /// <summary>The text as the wrap (or the correction) left it.</summary>
    public static string ProcessedText(Text text) => s_processedText(text);

    /// <summary>Whether the wrap measures each character with the text generator instead of cached advances.</summary>
    public static bool MeasureWithGenerator
    {
        set => s_measureWithGenerator(value);
    }

    private static T Method<T>(Type type, string name, BindingFlags flags) where T : Delegate
    {
        MethodInfo method = type.GetMethod(name, flags) ?? throw new MissingMethodException(type.FullName, name);
        return method.CreateDelegate<T>();
    }

    private static Func<TOwner, TValue> FieldGetter<TOwner, TValue>(string name)
    {
        FieldInfo field = typeof(TOwner).GetField(name, Instance) ?? throw new MissingFieldException(typeof(TOwner).FullName, name);
        ParameterExpression owner = Expression.Parameter(typeof(TOwner));
        return Expression.Lambda<Func<TOwner, TValue>>(Expression.Field(owner, field), owner).Compile();
    }

    private static Action<TValue> StaticFieldSetter<TValue>(Type type, string name)
    {
        FieldInfo field = type.GetField(name, Static) ?? throw new MissingFieldException(type.FullName, name);
        ParameterExpression value = Expression.Parameter(typeof(TValue));
        return Expression.Lambda<Action<TValue>>(Expression.Assign(Expression.Field(null, field), value), value).Compile();
    }
}
