using Varn.Engine;

namespace Varn.Lua;

/// <summary>
/// The engine's own types as the scripts see them. The engine layer cannot reference the
/// binding, so its types are listed here instead of carrying [ScriptVisible]. Members keep their
/// C# names: <c>go.Name</c>, <c>go:SetActive(false)</c>, <c>GameObject.Find("Canvas2")</c>,
/// <c>go.Transform.Parent</c>, <c>t.Position = Vector3(1, 2, 3)</c>, <c>t:Find("Wide")</c>,
/// <c>go:GetComponent("Camera")</c>, <c>go:GetComponent(Camera)</c>, <c>go:AddComponent(Camera)</c>, <c>Camera.Main</c>.
/// The asset types are bound so that their class tables can name a type (<c>LoadByType("x", Texture2D)</c>).
/// </summary>
public static class EngineBindings
{
    /// <summary>The engine types registered for every script host.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(EngineObject),
        typeof(GameObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(Camera),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Rect),
        typeof(Time),
        typeof(Screen),
        typeof(Input),
        typeof(DebugText),
        // The UI toolkit's types the scripts touch.
        typeof(RectTransform),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(Graphic),
        typeof(MaskableGraphic),
        typeof(Image),
        typeof(TextGraphic),
        typeof(TextMesh),
        typeof(BaseEventData),
        typeof(PointerEventData),
        typeof(Texture),
        typeof(Texture2D),
        typeof(Sprite),
        typeof(Material),
        typeof(Shader),
        typeof(TextAsset),
        typeof(AudioClip),
        typeof(Template),
        typeof(AudioSource),
        typeof(AudioListener),
        typeof(AudioRolloffMode),
    ];

    internal static void RegisterAll()
    {
        foreach (Type t in Types)
            ScriptRegistry.Register(t);
        ScriptRegistry.RegisterExtensions(typeof(EngineScriptExtensions));
    }
}

/// <summary>Members that exist only for the scripts (they cannot name a C# type).</summary>
public static class EngineScriptExtensions
{
    /// <summary>The first component of the object whose type, or one of its base types, has this name.</summary>
    public static Component? GetComponent(GameObject go, string typeName)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            for (Type? t = c.GetType(); t is not null && t != typeof(EngineObject); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName)
                    return c;
        }
        return null;
    }

    /// <inheritdoc cref="GetComponent(GameObject, string)"/>
    public static Component? GetComponent(Component component, string typeName) =>
        GetComponent(component.GameObject, typeName);

    /// <summary>Adds a component of the component type registered under that name (short or full, as in template data).</summary>
    public static Component AddComponent(GameObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        Type type = ComponentTypes.Resolve(typeName)
                    ?? throw new ArgumentException($"there is no component type named '{typeName}'", nameof(typeName));
        return go.AddComponent(type);
    }
}
