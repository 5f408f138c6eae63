using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Varn.Engine;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>The label of the soft keyboard's return key.</summary>
public enum KEYBOARD_RETURNSHOW_TYPE
{
    DEFAULT = 0,
    GO = 1,
    GOOGLE = 2,
    JOIN = 3,
    NEXT = 4,
    ROUTE = 5,
    SEARCH = 6,
    SEND = 7,
    DONE = 8,
}

/// <summary>What the soft keyboard's return key does.</summary>
public enum KEYBOARD_ACTION_TYPE
{
    NONE = 0,
    hidekeyboard = 1,
}

/// <summary>
/// Text entry through the native text box instead of the input field's own editing. On a touch the field asks the
/// native game library to open a box exactly over the field's screen rectangle (top-left pixel origin) with the
/// field's text, half the font size of its "Text" child, its line mode and a keyboard type from its content type; the
/// native side reports edits and the end of editing through one shared callback ("id+++++command[+++++parameter]"),
/// and the field's text follows, so its own change events reach the scripts. While a box is open the bridge moves it
/// along with the field.
/// <para>What a player types into a password or PIN field never reaches the log: the callback's log lines show the
/// parameter of such a box as its length. A callback text that cannot be read (fewer than two parts, an id that is not
/// a decimal integer) writes one error line and changes nothing; nothing the callback does can throw back into the
/// native code.</para>
/// </summary>
public sealed class UICustomInputBox : Behaviour, IPointerDownHandler
{
    public const string LUADLL = EngineDll.LibraryName;

    /// <summary>Separates the callback text's parts.</summary>
    public const string Separator = "+++++";

    public KEYBOARD_RETURNSHOW_TYPE returnType = KEYBOARD_RETURNSHOW_TYPE.DEFAULT;
    public KEYBOARD_ACTION_TYPE returnAction = KEYBOARD_ACTION_TYPE.NONE;
    /// <summary>The field's screen rectangle in pixels, origin at the top-left corner of the screen.</summary>
    public float x, y, w, h;
    /// <summary>The id of this field's open native box; -1 while none is open.</summary>
    public int m_id = -1;
    public bool ismultline;
    public int fontsize = 22;
    public InputField.ContentType ctype = InputField.ContentType.Standard;
    public string keyboardtype = "default";
    public string defaultTxt = "";
    public Vector3 m_prerecordpos;

    /// <summary>The components whose native box is open, in opening order (one may appear more than once).</summary>
    public static readonly List<UICustomInputBox> InputBoxList = new();

    /// <summary>Boxes opened since start-up; the ids count from 1.</summary>
    public static int s_createinputboxtimes;

    // Ids of the boxes opened for password and PIN fields, whose texts the log never shows.
    private static readonly HashSet<int> s_secretIds = new();

    private UICustomInputBox() { }

    /// <summary>The input field on the object.</summary>
    public InputField? Field => GetComponent<InputField>();

    /// <summary>The keyboard type for a content type: "NumberPad", "ASCIICapable", "EmailAddress", "Password", else "default".</summary>
    public static string KeyboardTypeOf(InputField.ContentType type) => type switch
    {
        InputField.ContentType.IntegerNumber or InputField.ContentType.DecimalNumber => "NumberPad",
        InputField.ContentType.Alphanumeric => "ASCIICapable",
        InputField.ContentType.EmailAddress => "EmailAddress",
        InputField.ContentType.Password => "Password",
        _ => "default",
    };

    private static bool IsSecret(InputField.ContentType type) => type is InputField.ContentType.Password or InputField.ContentType.Pin;

    // ---- lifecycle ----

    protected override void Start()
    {
        unsafe
        {
            NativeInputBox.SetInputBoxCallBackFromNativeCode(&NativeCallback);
        }
        TakeScreenRect();
        InputField? field = Field;
        if (field is not null)
        {
            field.Interactable = false; // the toolkit's own editing never opens
            defaultTxt = field.Text;
            ismultline = field.MultiLine;
            ctype = field.Content;
        }
        fontsize = TextFontSize() / 2;
        keyboardtype = KeyboardTypeOf(ctype);
        m_prerecordpos = Transform.Position;
    }

    // The font size of the text on the child "Text" (the native box keeps 22 while there is none).
    private int TextFontSize() => Transform.Find("Text")?.GameObject.GetComponent<TextGraphic>()?.FontSize ?? 44;

    protected override void Update()
    {
        try
        {
            Vector3 p = Transform.Position;
            if ((p - m_prerecordpos).sqrMagnitude <= 0.0001f) return;
            m_prerecordpos = p;
            if (m_id == -1) return;
            TakeScreenRect();
            NativeInputBox.InputBox_SetPos((int)x, (int)y, (int)w, (int)h);
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    protected override void OnDestroy()
    {
        Common.Log("ondestroy");
        InputBoxList.RemoveAll(b => ReferenceEquals(b, this));
        m_id = -1;
    }

    /// <summary>
    /// The field's rectangle on the screen through the camera "Canvas/Camera": its corners' screen bounds, turned to a
    /// top-left origin with y downwards.
    /// </summary>
    public void TakeScreenRect()
    {
        Camera cam = ScrollView.UICamera()
                     ?? throw new InvalidOperationException("UICustomInputBox: there is no camera \"Camera\" under the object \"Canvas\"");
        if (Transform is not RectTransform rt) throw new InvalidOperationException("UICustomInputBox: the field has no rect transform");
        Rect screen = UIClipping.ScreenBounds(rt, cam);
        x = screen.xMin;
        w = screen.width;
        h = screen.height;
        y = Screen.Height - screen.yMin - h;
    }

    // ---- the touch ----

    public void OnPointerDown(PointerEventData eventData)
    {
        Common.Log("1111111111111111111");
        NativeInputBox.InputBox_CreateNew();
        s_createinputboxtimes++;
        int id = s_createinputboxtimes;
        NativeInputBox.InputBox_SetUid(id);
        m_id = id;
        if (IsSecret(ctype)) s_secretIds.Add(id);
        Common.Log("InputBoxList.Count:::" + InputBoxList.Count.ToString(CultureInfo.InvariantCulture));
        defaultTxt = Field?.Text ?? "";
        InputBoxList.Add(this);
        NativeInputBox.InputBox_Init(defaultTxt, ismultline ? 1 : 0, (int)x, (int)y, (int)w, (int)h, 255, fontsize, 0, keyboardtype);
        NativeInputBox.InputBox_SetKeyboardReturnShow((int)returnType);
        NativeInputBox.InputBox_SetKeyboardReturnPressFunction((int)returnAction);
    }

    // ---- the callback ----

    [UnmanagedCallersOnly]
    private static unsafe void NativeCallback(byte* text)
    {
        try
        {
            OnCallback(text is null ? null : Marshal.PtrToStringUTF8((IntPtr)text));
        }
        catch (Exception e)
        {
            try
            {
                Varn3dUtils.PlatformDebugExceptionLog(e);
            }
            catch (Exception)
            {
                // Nothing may reach the native code.
            }
        }
    }

    /// <summary>The callback's work for one text (what the native side's callback runs).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void OnCallback(string? text)
    {
        if (!TryParse(text, out int id, out string cmd, out string param, out string? why))
        {
            Common.LogError("InputBox callback ignored: " + why);
            return;
        }
        bool secret = s_secretIds.Contains(id);
        string shown = secret ? "(" + param.Length.ToString(CultureInfo.InvariantCulture) + " characters)" : param;
        Common.Log("CSCallbackFuction:" + (secret ? id.ToString(CultureInfo.InvariantCulture) + Separator + cmd + Separator + shown : text));
        Common.Log("InputBoxReceive:id:" + id.ToString(CultureInfo.InvariantCulture) + "  cmd:" + cmd + " param:" + shown);
        for (int i = InputBoxList.Count - 1; i >= 0; i--)
        {
            if (i >= InputBoxList.Count) continue; // entries left the list meanwhile
            UICustomInputBox box = InputBoxList[i];
            if (id == -1) DoKeyboardCommand(cmd, param);
            else if (box.m_id == id) box.DoCommandFromInPutBox(cmd, param, shown);
        }
    }

    /// <summary>
    /// Reads a callback text: at most three parts split at "+++++", empty parts dropped, the third taking the rest of the
    /// text (separators included); two parts mean an empty parameter. False (with the reason) for fewer than two parts or
    /// an id that is not a decimal integer.
    /// </summary>
    public static bool TryParse(string? text, out int id, out string cmd, out string param, out string? why)
    {
        id = 0;
        cmd = param = "";
        why = null;
        string[] parts = (text ?? "").Split(Separator, 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            why = "a callback text needs a box id and a command (it has " + parts.Length.ToString(CultureInfo.InvariantCulture) + " part(s))";
            return false;
        }
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id))
        {
            why = "the box id \"" + (parts[0].Length > 16 ? parts[0][..16] + "…" : parts[0]) + "\" is not a decimal integer";
            return false;
        }
        cmd = parts[1];
        param = parts.Length > 2 ? parts[2] : "";
        return true;
    }

    private static void DoKeyboardCommand(string cmd, string param)
    {
        switch (cmd)
        {
            case "setKeyboardSize":
                if (param.Split('_', StringSplitOptions.RemoveEmptyEntries).Length != 2)
                    Common.LogError("setKeyboardSize param error :" + param);
                break;
            // "KeyboardReturnPress", "KeyboardHiden" and anything else: nothing to do.
        }
    }

    private void DoCommandFromInPutBox(string cmd, string param, string shown)
    {
        Common.Log("DoCommandFromInPutBox:" + cmd + "_____" + shown);
        switch (cmd)
        {
            case "DidChange":
                SetFieldText(param);
                break;
            case "EndEditing":
                SetFieldText(param);
                InputBoxList.RemoveAll(b => ReferenceEquals(b, this));
                m_id = -1;
                break;
        }
    }

    private void SetFieldText(string text)
    {
        if (IsDestroyed) return;
        InputField? field = Field;
        if (field is not null) field.Text = text;
    }

    /// <summary>Forgets every open box and the id counter (a fresh process, for tests).</summary>
    internal static void ResetShared()
    {
        InputBoxList.Clear();
        s_createinputboxtimes = 0;
        s_secretIds.Clear();
    }
}
