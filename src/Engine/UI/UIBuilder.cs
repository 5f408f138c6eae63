namespace Varn.Engine;

/// <summary>Builds common UI objects in code: an event system, canvases, images, buttons and the full-screen background panel.</summary>
public static class UIBuilder
{
    /// <summary>Name of the full-screen panel's image object inside <see cref="CreateFullScreenPanel"/>'s canvas.</summary>
    public const string PanelChildName = "Panel";

    /// <summary>An object with an <see cref="EventSystem"/> (named "EventSystem", as scene code finds it by that name).</summary>
    public static EventSystem CreateEventSystem(string name = "EventSystem")
    {
        var go = new GameObject(name);
        return go.AddComponent<EventSystem>();
    }

    /// <summary>
    /// A root canvas with a scaler and a raycaster: an overlay, or a camera canvas when <paramref name="camera"/> is
    /// given (at <paramref name="planeDistance"/> in front of it).
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, Camera? camera = null, float planeDistance = 100f)
    {
        var go = new GameObject(name, active: false);
        go.Layer = Layers.NameToLayer("UI");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (camera is not null)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = camera;
            canvas.PlaneDistance = planeDistance;
        }
        go.AddComponent<CanvasScaler>();
        go.AddComponent<UIRaycaster>();
        go.SetActive(true);
        return canvas;
    }

    /// <summary>A UI object with a rect transform under <paramref name="parent"/>, at the anchors' reference point with the given size.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull((object?)parent);
        var go = new GameObject(name, active: false);
        go.Layer = parent.GameObject.Layer;
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = Vector2.zero;
        go.SetActive(true);
        return rt;
    }

    /// <summary>An image under <paramref name="parent"/> with the given size and colour.</summary>
    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Sprite? sprite = null)
    {
        RectTransform rt = CreateRect(name, parent, size);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A button with an image (its target graphic) under <paramref name="parent"/>.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, Color color)
    {
        Image image = CreateImage(name, parent, size, color);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>Stretches a rect over its whole parent (anchors 0 to 1, no offsets).</summary>
    public static void Stretch(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull((object?)rt);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.zero;
        rt.AnchoredPosition = Vector2.zero;
    }

    /// <summary>
    /// The full-screen background panel: a root canvas (overlay by default, drawn and hit behind canvases of a
    /// higher sorting order) holding a child <see cref="PanelChildName"/> with a fully transparent image that
    /// catches pointer rays, stretched over the whole screen. Put the component that listens for presses on the
    /// background on the canvas object or the panel. Returns the canvas object.
    /// </summary>
    public static GameObject CreateFullScreenPanel(string name = "TouchBackground", int sortingOrder = -1000, Camera? camera = null)
    {
        Canvas canvas = CreateCanvas(name, sortingOrder, camera);
        Image panel = CreateImage(PanelChildName, canvas.Transform, Vector2.zero, new Color(0f, 0f, 0f, 0f));
        Stretch(panel.RectTransform);
        panel.RaycastTarget = true;
        return canvas.GameObject;
    }
}
