/*
 * Builds the demo's controls panel and the entry templates for its two lists as object trees.
 * Build registers the grey material, the entry templates and the panel; the panel holds no
 * reference to the entries, so the lists have to be given them from outside. The trees come from
 * small helpers that stack: Node places a rect, Box adds an image, Label adds a text, and Button,
 * Field and Centred build on those. Positions are written from the parent's top-left corner with y
 * downward, and Node converts them.
 */
using Varn.Engine;
using Varn.Runtime.Core;
using Varn.Runtime.UI;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The controls panel of the demo (F7): a mail list (a virtualised list on an elastic scroll rect, clipped by a rect
/// mask) with two entry templates of different heights whose widgets carry data-service tags, a chat list (a pooled
/// scroll list) with its item template, a chat field and a password field that open the native input box, a
/// hold-to-repeat button and a disabled button with press clips and batch tints, a panel dragged inside its border and
/// a badge the scripts turn grey. Also the grey UI material "UI_Gray" that buttons and grey groups load.
/// </summary>
public sealed class DemoControlsContent : IContentGroup
{
    public const string Bundle = "demo_controls";
    public const string Panel = "ui/controls_panel";
    public const string MailShort = "ui/mail_entry_short";
    public const string MailTall = "ui/mail_entry_tall";
    public const string ChatItem = "ui/chat_item";
    public const string GrayMaterial = "UI_Gray";

    /// <summary>
    /// Label gives its texts this colour; a caller that wants Dim or another one sets it on the
    /// returned text afterwards.
    /// </summary>
    private static readonly Color Ink = new(0.95f, 0.95f, 0.92f, 1f);
    private static readonly Color Dim = new(0.62f, 0.68f, 0.75f, 1f);

    public string Name => "demo controls panel";

    public void Build(ContentContext content)
    {
        var gray = new Material(Shader.Find(Shader.UIGrayName)!) { Name = GrayMaterial };
        content.AddMaterial(Bundle, GrayMaterial, gray);
        content.AddTemplate(Bundle, MailShort, MailEntry("mail_entry_short", 56f, withBody: false));
        content.AddTemplate(Bundle, MailTall, MailEntry("mail_entry_tall", 96f, withBody: true));
        content.AddTemplate(Bundle, ChatItem, ChatEntry());
        content.AddTemplate(Bundle, Panel, PanelTree());
    }

    // ---- the panel ----

    private static GameObject PanelTree()
    {
        var root = new GameObject("ControlsPanel") { Layer = Layers.UI };
        var rt = root.AddComponent<RectTransform>();
        // Anchors and pivot share the top right corner, so the offset below reads as 10 in from
        // the right edge and 60 down. The children are still placed from the panel's own top left.
        rt.AnchorMin = rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(1f, 1f);
        rt.AnchoredPosition = new Vector2(-10f, -60f);
        rt.SizeDelta = new Vector2(800f, 590f);
        var backing = root.AddComponent<Image>();
        backing.Color = new Color(0.06f, 0.08f, 0.12f, 0.9f);

        Label(root, "Title", "F7 controls: mail list, chat, native input box, buttons, drag", 17, FontStyle.Bold, new Rect(15f, 8f, 770f, 24f));

        // The mail list: an elastic, scrolling view with inertia whose entries come and go with the window.
        GameObject mail = Box(root, "MailList", new Rect(15f, 40f, 330f, 470f), new Color(0.1f, 0.13f, 0.18f, 1f));
        mail.AddComponent<RectMask>();
        GameObject mailContent = Node(mail, "Content", new Rect(0f, 0f, 330f, 0f));
        var mailScroll = mail.AddComponent<ScrollRect>();
        // The scroll rect and the list view get the same content object: what one moves is what
        // the other fills. The cast holds because Node puts a RectTransform on the objects it
        // makes.
        mailScroll.Content = (RectTransform)mailContent.Transform;
        mailScroll.Horizontal = false;
        mailScroll.Movement = ScrollRect.MovementType.Elastic;
        mailScroll.Elasticity = 0.12f;
        mailScroll.DecelerationRate = 0.135f;
        mailScroll.ScrollSensitivity = 40f;
        var list = mail.AddComponent<ListView>();
        list.layoutType = ListView.ListViewLayoutType.Vertical;
        list.listContainer = (RectTransform)mailContent.Transform;
        list.offset = 6f;
        list.spacing = 4f;
        list.cacheSize = 60f;

        // The chat list under its fields: pooled item objects, shrinking for the keyboard panel.
        GameObject chat = Box(root, "ChatList", new Rect(360f, 184f, 270f, 326f), new Color(0.1f, 0.13f, 0.18f, 1f));
        chat.AddComponent<RectMask>();
        GameObject chatContent = Node(chat, "Content", new Rect(0f, 0f, 270f, 0f));
        var chatScroll = chat.AddComponent<ScrollRect>();
        chatScroll.Content = (RectTransform)chatContent.Transform;
        chatScroll.Horizontal = false;
        chatScroll.ScrollSensitivity = 30f;
        var view = chat.AddComponent<ScrollView>();
        view.layoutType = ScrollView.ScrollViewLayoutType.Vertical;
        view.listContainer = (RectTransform)chatContent.Transform;
        view.offset = 4f;
        view.spacing = 6f;

        // The middle column is stacked by hand: fields 44 high with a gap of 8, the hint down to
        // 178, the chat list from 184. A taller field means moving everything under it.
        Field(root, "ChatInput", "Type a chat line", InputField.ContentType.Standard, new Rect(360f, 40f, 270f, 44f));
        Field(root, "PasswordField", "Password", InputField.ContentType.Password, new Rect(360f, 92f, 270f, 44f));
        Label(root, "Hint", "Tap a field: the native box opens over it. A adds a chat line, D greys the badge.", 13,
            FontStyle.Normal, new Rect(360f, 142f, 270f, 36f)).Color = Dim;

        // Buttons.
        GameObject hold = Button(root, "HoldButton", "Hold: +1", new Rect(645f, 40f, 140f, 50f), new Color(0.2f, 0.5f, 0.85f, 1f), out _);
        var repeat = hold.AddComponent<LongClickButton>();
        repeat.reqHoldTimeFristTime = 0.5f;
        repeat.reqHoldTimeOtherTime = 0.1f;
        // Press takes a ButtonAnimation and accepts the LongClickButton as one, so this button
        // needs no second component as the disabled one does.
        Press(repeat);
        Label(root, "HoldCount", "held 0", 14, FontStyle.Normal, new Rect(645f, 94f, 140f, 22f)).Color = Dim;

        GameObject off = Button(root, "DisabledButton", "Disabled", new Rect(645f, 124f, 140f, 50f), new Color(0.95f, 0.55f, 0.15f, 1f), out Text offLabel);
        off.GetComponent<Button>()!.Interactable = false;
        Image offIcon = Box(off, "Icon", new Rect(8f, 15f, 20f, 20f), new Color(0.3f, 1f, 0.4f, 1f)).GetComponent<Image>()!;
        // The icon lies over the button's image; kept out of hit tests, it leaves the pointer to
        // the button behind it.
        offIcon.RaycastTarget = false;
        var batch = off.AddComponent<ButtonBatchColor>();
        // The button's own target graphic is only the background, so label and icon are listed
        // here with it for all three to be tinted together.
        batch.BatchColors = [off.GetComponent<Image>(), offLabel, offIcon];
        Press(off.AddComponent<ButtonAnimation>());

        // A panel dragged inside its border (both centred on their rects: the clamp compares centres and sizes).
        Image border = Centred(root, "DragBorder", new Rect(645f, 186f, 140f, 250f), new Color(0.14f, 0.18f, 0.25f, 1f));
        // The border takes no pointer hits, while the drag panel keeps its own so that it can be
        // picked up. Both are children of the root and share its coordinates. The drag panel
        // starts with 35 free on either side, 104 above and 102 below.
        border.RaycastTarget = false;
        Label(border.GameObject, "Caption", "drag area", 12, FontStyle.Normal, new Rect(4f, 2f, 132f, 18f)).Color = Dim;
        Image drag = Centred(root, "DragPanel", new Rect(680f, 290f, 70f, 44f), new Color(0.85f, 0.3f, 0.55f, 1f));
        Label(drag.GameObject, "Label", "drag", 15, FontStyle.Bold, new Rect(0f, 10f, 70f, 24f)).Alignment = TextAnchor.MiddleCenter;
        drag.GameObject.AddComponent<DragOnUI>().borderLimit = border.RectTransform;

        // A badge the scripts turn grey and back.
        GameObject badge = Box(root, "Badge", new Rect(645f, 448f, 140f, 62f), new Color(0.55f, 0.2f, 0.75f, 1f));
        Box(badge, "Gem", new Rect(10f, 11f, 40f, 40f), new Color(0.2f, 0.9f, 0.95f, 1f)).GetComponent<Image>()!.RaycastTarget = false;
        Box(badge, "Star", new Rect(60f, 16f, 30f, 30f), new Color(1f, 0.85f, 0.2f, 1f)).GetComponent<Image>()!.RaycastTarget = false;
        badge.AddComponent<MakeChildrenGray>();

        // The three columns end at 510; this text runs from 520 to 580, inside the panel's 590.
        Label(root, "Status", "", 14, FontStyle.Normal, new Rect(15f, 520f, 770f, 60f)).Color = new Color(0.7f, 0.85f, 0.95f, 1f);
        return root;
    }

    /// <summary>
    /// Text and placeholder share one rect, inset by 8 at the sides and 2 above and below (254 by
    /// 40 in a field of 270 by 44), so the hint sits where the typed words appear.
    /// </summary>
    private static void Field(GameObject root, string name, string hint, InputField.ContentType type, Rect r)
    {
        GameObject go = Box(root, name, r, new Color(0.92f, 0.93f, 0.95f, 1f));
        Text shown = Label(go, "Text", "", 28, FontStyle.Normal, new Rect(8f, 2f, r.width - 16f, r.height - 4f));
        // Label's default colour is nearly white and would be lost on this light box.
        shown.Color = new Color(0.1f, 0.1f, 0.14f, 1f);
        shown.Alignment = TextAnchor.MiddleLeft;
        Text placeholder = Label(go, "Placeholder", hint, 22, FontStyle.Italic, new Rect(8f, 2f, r.width - 16f, r.height - 4f));
        placeholder.Color = new Color(0.45f, 0.47f, 0.52f, 1f);
        placeholder.Alignment = TextAnchor.MiddleLeft;
        var field = go.AddComponent<InputField>();
        field.Content = type;
        field.TextComponent = shown;
        field.Placeholder = placeholder;
        var box = go.AddComponent<UICustomInputBox>();
        // A password field gets the DONE key and any other type gets SEND; the action on return is
        // the same for both.
        box.returnType = type == InputField.ContentType.Password ? KEYBOARD_RETURNSHOW_TYPE.DONE : KEYBOARD_RETURNSHOW_TYPE.SEND;
        box.returnAction = KEYBOARD_ACTION_TYPE.hidekeyboard;
    }

    /// <summary>
    /// The label comes back through the out parameter so that a caller can tint it with the rest.
    /// The method has the same name as the component type; between angle brackets the name means
    /// the type.
    /// </summary>
    private static GameObject Button(GameObject root, string name, string caption, Rect r, Color colour, out Text label)
    {
        GameObject go = Box(root, name, r, colour);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = go.GetComponent<Image>();
        // The block is read, changed in one field and assigned back whole, so the other state
        // colours keep their values.
        ColorBlock colours = button.Colors;
        colours.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f);
        button.Colors = colours;
        // An offset of 12 and a height of 26 centre the caption in a button 50 high, the height
        // both callers use; another height needs another offset.
        label = Label(go, "Label", caption, 18, FontStyle.Bold, new Rect(0f, 12f, r.width, 26f));
        label.Alignment = TextAnchor.MiddleCenter;
        return go;
    }

    // Press and release clips: a little smaller while held, back when let go.
    private static void Press(ButtonAnimation anim)
    {
        // The release starts at 0.9, where the press ends, so a change of that scale has to be
        // made in all four curves. X and Y get equal keys to keep the button's proportions.
        var down = new AnimationClip("button_down") { WrapMode = WrapMode.Once };
        down.SetCurve("", "RectTransform", "localScale.x", AnimationCurve.EaseInOut(0f, 1f, 0.08f, 0.9f));
        down.SetCurve("", "RectTransform", "localScale.y", AnimationCurve.EaseInOut(0f, 1f, 0.08f, 0.9f));
        var up = new AnimationClip("button_up") { WrapMode = WrapMode.Once };
        up.SetCurve("", "RectTransform", "localScale.x", AnimationCurve.EaseInOut(0f, 0.9f, 0.12f, 1f));
        up.SetCurve("", "RectTransform", "localScale.y", AnimationCurve.EaseInOut(0f, 0.9f, 0.12f, 1f));
        anim.DownAnimation = down;
        anim.UpAnimation = up;
    }

    // ---- entries ----

    private static GameObject MailEntry(string name, float height, bool withBody)
    {
        // The two entries differ in height and in the body, so code that fills entries by tag has
        // to cope with a missing "body". The body's rect ends at 92, inside the tall entry's 96
        // but well beyond the short one's 56.
        GameObject root = Entry(name, new Vector2(318f, height), new Color(0.16f, 0.2f, 0.27f, 1f));
        root.AddComponent<ListViewItemExport>();
        Image icon = Box(root, "Icon", new Rect(8f, 10f, 34f, 34f), new Color(0.9f, 0.75f, 0.3f, 1f)).GetComponent<Image>()!;
        icon.RaycastTarget = false;
        Tag(icon.GameObject, "icon");
        Text title = Label(root, "Title", "", 16, FontStyle.Bold, new Rect(52f, 6f, 258f, 22f));
        title.HorizontalOverflow = HorizontalWrapMode.Overflow; // one line; the list's mask cuts a long one
        Tag(title.GameObject, "title");
        Text from = Label(root, "From", "", 12, FontStyle.Normal, new Rect(52f, 30f, 258f, 18f));
        from.Color = Dim;
        Tag(from.GameObject, "from");
        if (withBody)
        {
            Text body = Label(root, "Body", "", 13, FontStyle.Normal, new Rect(52f, 50f, 258f, 42f));
            body.HorizontalOverflow = HorizontalWrapMode.Wrap;
            body.Color = new Color(0.82f, 0.85f, 0.9f, 1f);
            Tag(body.GameObject, "body");
        }
        return root;
    }

    private static GameObject ChatEntry()
    {
        GameObject root = Entry("chat_item", new Vector2(258f, 40f), new Color(0.2f, 0.32f, 0.45f, 1f));
        Text text = Label(root, "Text", "", 14, FontStyle.Normal, new Rect(8f, 4f, 242f, 32f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Replaces the fixed rect from Node with one that stretches with the item. The size is now
        // the parent's plus the delta: 258 - 16 = 242 and 40 - 8 = 32, the same as before, but an
        // item grown to 80 high gets a text 72 high.
        var stretch = (RectTransform)text.Transform;
        stretch.AnchorMin = Vector2.zero;
        stretch.AnchorMax = Vector2.one;
        stretch.Pivot = new Vector2(0.5f, 0.5f);
        stretch.SizeDelta = new Vector2(-16f, -8f);
        stretch.AnchoredPosition = Vector2.zero;
        return root;
    }

    // A pooled entry template: its pivot and anchors at the top left, as the lists place entries.
    private static GameObject Entry(string name, Vector2 size, Color colour)
    {
        // Built without Node because a template root has no parent; it repeats the same top-left
        // anchors and pivot.
        var root = new GameObject(name) { Layer = Layers.UI };
        var rt = root.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        root.AddComponent<Image>().Color = colour;
        var pool = root.AddComponent<ObjectPoolItem>();
        // One cap for the three spawn limits. It leaves ample room: the mail view is 470 high, and
        // short entries take 60 each with their spacing, so about eight fit.
        pool.m_max_spawn_number_low = pool.m_max_spawn_number_mid = pool.m_max_spawn_number_high = 64;
        return root;
    }

    private static void Tag(GameObject go, string tag) => go.AddComponent<DataService>().Tag = tag;

    // ---- rects ----

    // A rect placed from its parent's top-left corner (x right, y down), its pivot at its own top left.
    private static GameObject Node(GameObject parent, string name, Rect r)
    {
        // The layer is set on every node because a child does not take it over from its parent.
        var go = new GameObject(name) { Layer = Layers.UI };
        var rt = go.AddComponent<RectTransform>();
        // The rect is set after parenting, and false keeps the local values from being
        // recalculated to hold a world position.
        go.Transform.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(r.width, r.height);
        // The engine's y axis points up, so a rect 40 below the parent's top gets -40.
        rt.AnchoredPosition = new Vector2(r.x, -r.y);
        return go;
    }

    private static GameObject Box(GameObject parent, string name, Rect r, Color colour)
    {
        GameObject go = Node(parent, name, r);
        go.AddComponent<Image>().Color = colour;
        return go;
    }

    // The same rect with its pivot at its centre.
    private static Image Centred(GameObject parent, string name, Rect r, Color colour)
    {
        GameObject go = Box(parent, name, r, colour);
        var rt = (RectTransform)go.Transform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The anchored position is that of the pivot, so moving the pivot alone would shift the
        // rect by half its size. The drag panel at (680, 290), 70 by 44, therefore gets (715,
        // -312) and covers the same area as before.
        rt.AnchoredPosition = new Vector2(r.x + r.width / 2f, -(r.y + r.height / 2f));
        return go.GetComponent<Image>()!;
    }

    private static Text Label(GameObject parent, string name, string words, int size, FontStyle style, Rect r)
    {
        GameObject go = Node(parent, name, r);
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        t.FontStyle = style;
        t.Alignment = TextAnchor.MiddleLeft;
        t.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Text taller than its rect runs on below instead of being cut, unless a mask around it
        // clips it.
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        // Labels lie on top of buttons, fields and the drag panel; out of hit tests, they do not
        // take the pointer from them.
        t.RaycastTarget = false;
        t.Color = Ink;
        t.text = words;
        return t;
    }
}
