using Varn.Engine;
using Varn.Engine.Platform;
using Varn.Runtime.Platform;

namespace Varn.App;

/// <summary>
/// Shows the chat library's own UI in the window, as the phone's library shows it over the game: while the
/// stand-in's chat UI is open, a panel with the kind of conversation it was opened for and its latest messages;
/// the panel's close control closes the library's UI as the user would (the library then calls back "UI quit").
/// Does nothing when the chat library is not our stand-in.
/// </summary>
public sealed class ChatWindow : Behaviour
{
    public const string Title = "Chat";
    const int MaxChars = 44;

    OverlayPanel? _panel;
    long _seen = -1;

    /// <summary>Creates the object that keeps the panel; it is kept across scene loads.</summary>
    public static ChatWindow Install()
    {
        var go = new GameObject("ChatWindow");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<ChatWindow>();
    }

    /// <summary>The panel drawn for the chat UI (made on first use).</summary>
    public OverlayPanel Panel => _panel ??= new OverlayPanel(Title);

    protected override void Update()
    {
        try
        {
            if (!SorvaneChatStandIn.IsAvailable)
                return;
            if (Panel.TakeCloseRequest())
                SorvaneChatHelper.GetInstance().CloseSorvaneChatUI();
            long version = SorvaneChatStandIn.UIVersion;
            if (version == _seen)
                return;
            _seen = version;
            if (!SorvaneChatStandIn.IsUIOpen)
            {
                Panel.Close();
                return;
            }
            Panel.Open(UITypeName(SorvaneChatStandIn.UIType));
            var lines = SorvaneChatStandIn.RecentMessages().Select(Shorten).ToList();
            if (lines.Count == 0) lines.Add("(no messages yet)");
            Panel.SetLines(lines);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
    }

    // The app is ending: the stand-in's callback threads stop, so none of them calls into a runtime going down.
    protected override void OnDestroy()
    {
        try
        {
            if (SorvaneChatStandIn.IsAvailable) SorvaneChatStandIn.Reset();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // no stand-in, or not from here
        }
    }

    /// <summary>The UI type's name without its prefix ("GroupChat"), or its number when it is not one of them.</summary>
    public static string UITypeName(uint type) =>
        Enum.IsDefined(typeof(SorvaneChatHelper.SorvaneChatUIType), (int)type)
            ? ((SorvaneChatHelper.SorvaneChatUIType)(int)type).ToString().Replace("kSorvaneChatUIType", "")
            : "type " + type;

    static string Shorten(string s) => s.Length <= MaxChars ? s : s[..(MaxChars - 3)] + "...";
}
