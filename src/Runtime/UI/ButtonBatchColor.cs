using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>The grey UI material "UI_Gray" of the content, through the resource manager.</summary>
internal static class GrayMaterial
{
    public const string Name = "UI_Gray";

    public static Material? Load() =>
        (ResourceMgr.m_instance is { IsDestroyed: false } mgr ? mgr.Load(Name) : ResourceMgr.LoadAsset(Name, null)) as Material;
}

/// <summary>
/// Tints a group of graphics with its button: while pressed each graphic darkens by the button's pressed tint (each
/// channel less one minus the tint's), a release (or the pointer leaving, or a release anywhere) restores the colours
/// recorded at start exactly; while the button is not interactable the graphics are drawn with the grey material
/// "UI_Gray" (the button's own disabled tint is white, so only the grey marks it).
/// </summary>
public sealed class ButtonBatchColor : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public Button? BindButton;
    public bool pressed;
    public List<Graphic?> BatchColors = new();
    public readonly List<Color> SelfColor = new();
    public bool IsInteractable = true;
    public Material? gray_material;

    private ButtonBatchColor() { }

    protected override void Start()
    {
        BindButton = GetComponent<Button>();
        if (BindButton is null) return;
        SelfColor.Clear();
        foreach (Graphic? g in BatchColors)
            if (g is { IsDestroyed: false }) SelfColor.Add(g.Color);
        gray_material = GrayMaterial.Load();
        ColorBlock colors = BindButton.Colors;
        colors.disabledColor = Color.white;
        BindButton.Colors = colors;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable || BindButton is null) return;
        pressed = true;
        if (BindButton.TransitionMode != Selectable.Transition.ColorTint) return;
        Color p = BindButton.Colors.pressedColor;
        foreach (Graphic? g in BatchColors)
        {
            if (g is not { IsDestroyed: false }) continue;
            Color c = g.Color;
            g.Color = new Color(c.r - (1f - p.r), c.g - (1f - p.g), c.b - (1f - p.b), c.a);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsInteractable || BindButton is null) return;
        pressed = false;
        Restore();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!IsInteractable || BindButton is null) return;
        Restore();
    }

    /// <summary>Gives the k-th set graphic its k-th recorded colour.</summary>
    public void Restore()
    {
        int k = 0;
        foreach (Graphic? g in BatchColors)
        {
            if (g is not { IsDestroyed: false }) continue;
            if (k < SelfColor.Count) g.Color = SelfColor[k];
            k++;
        }
    }

    protected override void Update()
    {
        try
        {
            if (BindButton is not { IsDestroyed: false } button) return;
            if (IsInteractable && pressed && Input.GetMouseButtonUp(0))
            {
                pressed = false;
                Restore();
            }
            if (button.Interactable == IsInteractable) return;
            IsInteractable = button.Interactable;
            foreach (Graphic? g in BatchColors)
                if (g is { IsDestroyed: false }) g.Material = IsInteractable ? null! : gray_material!;
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}

/// <summary>Turns every image of the object and its children (inactive ones included) grey and back.</summary>
public sealed class MakeChildrenGray : Behaviour
{
    public Material? gray_material;
    public Image[] allChildren = [];

    private MakeChildrenGray() { }

    protected override void Awake()
    {
        gray_material = GrayMaterial.Load();
        allChildren = GetComponentsInChildren<Image>(includeInactive: true);
    }

    /// <summary>Every collected image gets the grey material.</summary>
    [ScriptVisible]
    public void Gray()
    {
        foreach (Image img in allChildren)
            if (img is { IsDestroyed: false }) img.Material = gray_material!;
    }

    /// <summary>Every collected image gets its default material back.</summary>
    [ScriptVisible]
    public void Normal()
    {
        foreach (Image img in allChildren)
            if (img is { IsDestroyed: false }) img.Material = null!;
    }
}
