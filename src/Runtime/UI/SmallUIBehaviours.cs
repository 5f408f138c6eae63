using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// The screen grab behind frosted-glass panels: for every camera about to draw the panel it attaches, once, a command
/// buffer "Grab screen" after the camera's transparent objects, which copies the camera's picture into the temporary
/// full-screen texture "_ScreenCopyTexture" (no depth, bilinear) and publishes it as the global texture "_GrabTex"
/// (read by the frosted-glass program, <see cref="UIEffectShaders.FrostedGlassName"/>). Disabling the panel detaches
/// every buffer it attached.
/// </summary>
public class GlassUICommand : Behaviour
{
    public const string BufferName = "Grab screen";
    public const string ScreenCopyName = "_ScreenCopyTexture";
    public const string GrabTextureName = "_GrabTex";
    public const string FlipName = "_GlassUIFlip";
    public const CameraEvent Point = CameraEvent.AfterForwardAlpha;

    /// <summary>The UI camera ("Canvas/Camera"), found when enabled.</summary>
    public Camera? m_Cam;
    /// <summary>The buffer attached to each camera.</summary>
    public readonly Dictionary<Camera, CommandBuffer> m_Cameras = new(ReferenceEqualityComparer.Instance);

    protected GlassUICommand() { }

    protected override void Awake() => UIEffectShaders.Register();

    protected override void OnEnable()
    {
        m_Cam = GameObject.Find("Canvas/Camera")?.GetComponent<Camera>();
        Cleanup();
    }

    protected override void OnDisable()
    {
        m_Cam = null;
        Cleanup();
    }

    protected override void OnDestroy() => Cleanup();

    protected override void OnWillRenderObject()
    {
        if (!IsActiveAndEnabled)
        {
            Cleanup();
            return;
        }
        Camera? cam = Camera.Current;
        if (cam is null || m_Cameras.ContainsKey(cam)) return;
        var buffer = new CommandBuffer(BufferName);
        int copy = Shader.PropertyToID(ScreenCopyName);
        buffer.GetTemporaryRT(copy, -1, -1, 0, FilterMode.Bilinear);
        buffer.Blit(BuiltinRenderTextureType.CurrentActive, copy);
        buffer.SetGlobalTexture(GrabTextureName, copy);
        cam.AddCommandBuffer(Point, buffer);
        m_Cameras[cam] = buffer;
        Shader.SetGlobalFloat(FlipName, 0f);
    }

    /// <summary>Detaches every recorded buffer from its camera (those still alive) and forgets them.</summary>
    public void Cleanup()
    {
        foreach (var (cam, buffer) in m_Cameras)
            if (!cam.IsDestroyed) cam.RemoveCommandBuffer(Point, buffer);
        m_Cameras.Clear();
    }
}

/// <summary>
/// Sorting orders of nested canvases and particle effects of a UI template, relative to the canvas the template sits
/// in: <see cref="SetSortLayer"/> gives every entry the canvas's sorting order plus its own <c>Order</c>.
/// <see cref="SetUIOrder"/>, <see cref="SetParticalOrder"/> and <see cref="ForeachChild"/> are its single steps, each
/// for a target and a final order.
/// </summary>
public class UISortOrderConfig : Behaviour
{
    public enum RenderType
    {
        UI = 1,
        Partical = 2,
    }

    /// <summary>One entry: what kind of thing the target is, the target, and its order above the canvas's.</summary>
    [Serializable]
    public sealed class OrderConfig
    {
        [ScriptVisible] public RenderType Type = RenderType.UI;
        [ScriptVisible] public GameObject? Target;
        [ScriptVisible] public int Order;
    }

    [ScriptVisible]
    public List<OrderConfig> config_list = [];

    protected UISortOrderConfig() { }

    /// <summary>
    /// With the canvas on this object or above it (none: nothing): each entry's target gets the canvas's sorting order
    /// plus the entry's order, as a canvas of its own for <c>UI</c> entries, on its renderers for <c>Partical</c> ones.
    /// </summary>
    [ScriptVisible]
    public void SetSortLayer()
    {
        Canvas? canvas = CanvasAbove(Transform);
        if (canvas is null) return;
        int baseOrder = canvas.SortingOrder;
        for (int i = 0; i < config_list.Count; i++)
        {
            OrderConfig? entry = config_list[i];
            if (entry?.Target is not { IsDestroyed: false } target) continue;
            int n = entry.Order + baseOrder;
            if (entry.Type == RenderType.UI) SetUIOrder(target, n);
            else if (entry.Type == RenderType.Partical) SetParticalOrder(target, n);
        }
    }

    /// <summary>Replaces the target and order of entry <paramref name="index"/> (its type kept); false for an index past the end.</summary>
    [ScriptVisible]
    public bool SetOrderConfigTarget(int index, GameObject? target, int order)
    {
        if (index < 0 || index >= config_list.Count) return false;
        OrderConfig entry = config_list[index] ??= new OrderConfig();
        entry.Target = target;
        entry.Order = order;
        return true;
    }

    /// <summary>The sorting order of the target's renderer and of every renderer below it, inactive ones included.</summary>
    [ScriptVisible]
    public void ForeachChild(GameObject? target, int order)
    {
        if (target is null || target.IsDestroyed) return;
        foreach (Renderer r in target.GetComponentsInChildren<Renderer>(true)) r.SortingOrder = order;
    }

    /// <summary>The step of a <c>Partical</c> entry: its target's renderers sort at <paramref name="order"/>.</summary>
    [ScriptVisible]
    public void SetParticalOrder(GameObject? target, int order) => ForeachChild(target, order);

    /// <summary>The step of a <c>UI</c> entry: the target gets a canvas (with a raycaster) when it has none, sorting on its own at <paramref name="order"/>.</summary>
    [ScriptVisible]
    public void SetUIOrder(GameObject? target, int order)
    {
        if (target is null || target.IsDestroyed) return;
        Canvas? canvas = target.GetComponent<Canvas>();
        if (canvas is null)
        {
            canvas = target.AddComponent<Canvas>();
            if (target.GetComponent<UIRaycaster>() is null) target.AddComponent<UIRaycaster>();
        }
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
    }

    private static Canvas? CanvasAbove(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>Measures the screen size of a UI area between four marker objects, through the UI camera.</summary>
public class UIRectConfig : Behaviour
{
    [ScriptVisible] public GameObject? LeftBottom;
    [ScriptVisible] public GameObject? LeftTop;
    [ScriptVisible] public GameObject? RightBottom;
    [ScriptVisible] public GameObject? RightTop;
    /// <summary>The camera of the child "Camera" of the scene object "Canvas", found when created.</summary>
    public Camera? UICamera;

    protected UIRectConfig() { }

    protected override void Awake() => UICamera = GameObject.Find("Canvas")?.Transform.Find("Camera")?.GameObject.GetComponent<Camera>();

    /// <summary>Width: screen x of the right-bottom marker minus that of the left-bottom one; height: screen y of the right-top marker minus that of the right-bottom one.</summary>
    [ScriptVisible]
    public void GetScreenSize(out float width, out float height)
    {
        Camera? cam = UICamera is { IsDestroyed: false } c ? c : null;
        width = Screen(cam, RightBottom).x - Screen(cam, LeftBottom).x;
        height = Screen(cam, RightTop).y - Screen(cam, RightBottom).y;
    }

    private static Vector2 Screen(Camera? cam, GameObject? marker)
    {
        if (marker is null || marker.IsDestroyed)
            throw new InvalidOperationException("UIRectConfig.GetScreenSize: a corner marker is not set");
        return RectTransformUtility.WorldToScreenPoint(cam, marker.Transform.Position);
    }
}

/// <summary>While enabled, the object's clip animation always animates; disabled, it is culled by renderers.</summary>
public class UIAnimationTweak : Behaviour
{
    public Animation? m_animation;

    protected UIAnimationTweak() { }

    protected override void Awake() => m_animation ??= GetComponent<Animation>();

    protected override void OnEnable()
    {
        if (m_animation is { IsDestroyed: false } a) a.CullingType = AnimationCullingType.AlwaysAnimate;
    }

    protected override void OnDisable()
    {
        if (m_animation is { IsDestroyed: false } a) a.CullingType = AnimationCullingType.BasedOnRenderers;
    }
}

/// <summary>Shows its sprites one after another on an image, <see cref="mSpeed"/> a second, round and round.</summary>
public class ImageSheetAnimation : Behaviour
{
    public Image? targetImage;
    public Sprite[] allSprites = [];
    /// <summary>Seconds played.</summary>
    public float mTime;
    /// <summary>Sprites a second.</summary>
    public float mSpeed = 10f;
    public int m_curIndex;

    protected ImageSheetAnimation() { }

    protected override void Update()
    {
        try
        {
            if (targetImage is not { IsDestroyed: false } image || allSprites is not { Length: > 0 } sprites) return;
            mTime += Time.DeltaTime;
            double frame = Math.Floor((double)mTime * mSpeed);
            int n = sprites.Length;
            int index = (int)(((frame % n) + n) % n);
            if (index == m_curIndex) return;
            m_curIndex = index;
            image.Sprite = sprites[index];
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>
/// Spawns one item under itself when created: the template <see cref="m_item_prefab"/> instantiated by its name
/// through the resource manager, parented here at local position 0 and local scale 1.
/// </summary>
public class AutoSpawnItem : Behaviour
{
    public Template? m_item_prefab;
    public GameObject? m_item_instance;

    protected AutoSpawnItem() { }

    protected override void Awake()
    {
        if (m_item_instance is not null && !m_item_instance.IsDestroyed) return;
        if (m_item_prefab is not { IsDestroyed: false } template) return;
        try
        {
            ResourceMgr mgr = ResourceMgr.m_instance is { IsDestroyed: false } m
                ? m
                : throw new InvalidOperationException($"AutoSpawnItem \"{Name}\": there is no resource manager to make \"{template.Name}\"");
            if (mgr.Instantiate(template.Name) is not { } item) return;
            m_item_instance = item;
            Common.SetParent(item, GameObject);
            item.Transform.LocalPosition = Vector3.zero;
            item.Transform.LocalScale = Vector3.one;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>Lays its rect out at once when it starts (its layout groups and fitters rebuilt in that moment).</summary>
public class UILayoutHelper : Behaviour
{
    protected UILayoutHelper() { }

    protected override void Start()
    {
        if (Transform is RectTransform rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}

/// <summary>
/// Keeps a row of images and texts centred: its width becomes the sum of its elements' widths (a text's preferred
/// width, else the rect's size-delta width) and its anchored x 0. Done when it starts and through <see cref="AlignMidS"/>.
/// </summary>
public class ImageTextMiddleHelper : Behaviour
{
    public GameObject?[] m_UIElements = [];

    protected ImageTextMiddleHelper() { }

    protected override void Start() => AlignMid();

    /// <summary>Centres the helper's row again (after its texts changed).</summary>
    [ScriptVisible]
    public static void AlignMidS(ImageTextMiddleHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper, nameof(helper));
        helper.AlignMid();
    }

    public void AlignMid()
    {
        if (Transform is not RectTransform own) return;
        float width = 0f;
        foreach (GameObject? e in m_UIElements)
        {
            if (e is null || e.IsDestroyed) continue;
            if (e.GetComponent<TextGraphic>() is { } text) width += text.preferredWidth;
            else if (e.Transform is RectTransform rt) width += rt.SizeDelta.x;
        }
        own.SizeDelta = new Vector2(width, own.SizeDelta.y);
        own.AnchoredPosition = new Vector2(0f, own.AnchoredPosition.y);
    }
}
