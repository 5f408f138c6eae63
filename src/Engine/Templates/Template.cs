namespace Varn.Engine;

/// <summary>
/// An object template: an object tree kept out of the running scene, from which instances are made.
/// The template's root keeps its own active flag but sits under a hidden inactive holder object, so its
/// behaviours never wake; instances are deep copies named after the root with "(Clone)".
/// </summary>
public sealed class Template : EngineObject
{
    private const string HolderName = "[Templates]";
    private static GameObject? _holder;
    private readonly GameObject _root;

    /// <summary>Makes a template of an object tree, taking it over: it is moved under the hidden holder.</summary>
    public Template(GameObject root)
    {
        ArgumentNullException.ThrowIfNull((object?)root);
        if (root.IsDestroyed) throw new ArgumentException("cannot make a template of a destroyed object");
        _root = root;
        Name = root.Name;
        root.Transform.SetParent(Holder.Transform, false);
    }

    /// <summary>The template's object tree (inactive in the hierarchy; edit it to change future instances).</summary>
    public GameObject Root => _root;

    /// <summary>The hidden, inactive object that holds every template's tree; kept across scene loads.</summary>
    internal static GameObject Holder
    {
        get
        {
            if (_holder is null || _holder.IsDestroyed)
            {
                _holder = new GameObject(HolderName, active: false);
                GameObject.DontDestroyOnLoad(_holder);
            }
            return _holder;
        }
    }

    /// <summary>
    /// A new instance: a deep copy of the tree named root name + "(Clone)", placed at the root's local values
    /// (under <paramref name="parent"/> when given). Awake and OnEnable run before this returns.
    /// </summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        CheckAlive();
        return GameObject.Instantiate(_root, parent, worldPositionStays);
    }

    /// <summary>A new instance at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        CheckAlive();
        return GameObject.Instantiate(_root, position, rotation, parent);
    }

    /// <summary>Reads a template from template data (see <see cref="TemplateJson"/>).</summary>
    public static Template FromJson(string json, IAssetResolver? assets = null)
    {
        var root = TemplateJson.ReadObject(json, assets, parent: Holder.Transform);
        return new Template(root);
    }

    /// <summary>The template as template data.</summary>
    public string ToJson(IAssetKeyProvider? keys = null, bool indented = true)
    {
        CheckAlive();
        return TemplateJson.Write(_root, keys, indented);
    }

    private void CheckAlive()
    {
        if (IsDestroyed || _root.IsDestroyed) throw new InvalidOperationException($"the template '{Name}' has been destroyed");
    }

    protected override void OnObjectDestroyed()
    {
        if (!_root.IsDestroyed) DestroyImmediate(_root);
    }
}
