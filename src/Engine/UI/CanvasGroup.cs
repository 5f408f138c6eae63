namespace Varn.Engine;

/// <summary>
/// A component on a UI element (or its parents) that can refuse a ray that hit a graphic below it:
/// return false to let the ray pass through that graphic.
/// </summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Settings for a whole branch of UI: an alpha multiplied into everything drawn below it, whether the
/// selectables below it can be used, and whether the graphics below it catch pointer rays. Groups multiply
/// down the hierarchy until a group with <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Behaviour, IRaycastFilter
{
    private static readonly List<Selectable> SelectableScratch = new(16);

    [SerializeField] private float alpha = 1f;
    [SerializeField] private bool interactable = true;
    [SerializeField] private bool blocksRaycasts = true;
    [SerializeField] private bool ignoreParentGroups;

    private CanvasGroup() { }

    /// <summary>Raised after alpha, interactable, blocks-raycasts or ignore-parents changed, or the group was enabled or disabled.</summary>
    public event Action<CanvasGroup>? Changed;

    public float Alpha
    {
        get => alpha;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == alpha) return;
            alpha = v;
            NotifyChanged();
        }
    }

    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            NotifyChanged();
        }
    }

    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set
        {
            if (blocksRaycasts == value) return;
            blocksRaycasts = value;
            NotifyChanged();
        }
    }

    public bool IgnoreParentGroups
    {
        get => ignoreParentGroups;
        set
        {
            if (ignoreParentGroups == value) return;
            ignoreParentGroups = value;
            NotifyChanged();
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;

    protected override void OnEnable() => NotifyChanged();
    protected override void OnDisable() => NotifyChanged();

    private void NotifyChanged()
    {
        if (owner is null) return;
        // Selectables below re-check whether they can be used.
        owner.GetComponentsInChildren(false, SelectableScratch);
        for (int i = 0; i < SelectableScratch.Count; i++) SelectableScratch[i].OnCanvasGroupChanged();
        SelectableScratch.Clear();
        // Scripts listen here too: each listener on its own, those of a closed state skipped.
        EventListeners.Raise(Changed, this);
    }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="t"/> and above it.</summary>
    public static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            CanvasGroup? g = p.owner!.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on <paramref name="t"/> or above it (up to one that ignores its parents) is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            CanvasGroup? g = p.owner!.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }
}
