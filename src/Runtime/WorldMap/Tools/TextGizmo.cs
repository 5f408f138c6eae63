using Varn.Engine;

namespace Varn.Runtime.WorldMap;

/// <summary>
/// A short text drawn at a world position as a row of per-character icons ("text_" + c + ".png" among the built-in
/// resources), for the map editor's overlays. The row starts 20 pixels right of the position's screen point and
/// advances 6 pixels per character; letters, digits, '-' and '.' have icons (upper case is drawn in lower case), a
/// blank only advances, anything else is skipped. One instance, made on first use.
/// </summary>
public sealed class TextGizmo
{
    public const string characters = "abcdefghijklmnopqrstuvwxyz0123456789-.";
    public const int CHAR_TEXTURE_WIDTH = 6;
    public const int CHAR_TEXTURE_HEIGHT = 8;
    /// <summary>Pixels between the position's screen point and the first character.</summary>
    public const int FirstCharOffset = 20;

    /// <summary>The single instance (made by the first <see cref="Draw"/>).</summary>
    public static TextGizmo? tg;

    /// <summary>The camera the texts are placed for: the one drawing when the instance was made.</summary>
    public Camera? editorCamera;

    /// <summary>Character → icon name.</summary>
    public readonly Dictionary<char, string> texturePathLookup;

    private TextGizmo(Camera? camera)
    {
        editorCamera = camera;
        texturePathLookup = new Dictionary<char, string>(characters.Length);
        foreach (char c in characters) texturePathLookup[c] = IconName(c);
    }

    /// <summary>The icon of a character: "text_" + c + ".png".</summary>
    public static string IconName(char c) => "text_" + c + ".png";

    /// <summary>
    /// Draws <paramref name="text"/> at <paramref name="position"/>. The instance is made when missing, with the
    /// camera drawing at that moment (the main camera while the overlays are collected); when that camera has
    /// gone (a scene load), the camera of the moment takes its place. Without any camera nothing is drawn.
    /// </summary>
    public static void Draw(Vector3 position, string? text)
    {
        tg ??= new TextGizmo(CameraNow());
        if (tg.editorCamera is not { IsDestroyed: false }) tg.editorCamera = CameraNow();
        if (tg.editorCamera is not { } cam || string.IsNullOrEmpty(text)) return;
        Vector3 s = cam.WorldToScreenPoint(position);
        float offset = FirstCharOffset;
        foreach (char ch in text)
        {
            char c = char.ToLowerInvariant(ch);
            if (tg.texturePathLookup.TryGetValue(c, out string? icon))
            {
                DebugDraw.Icon(cam.ScreenToWorldPoint(new Vector3(s.x + offset, s.y, s.z)), icon);
                offset += CHAR_TEXTURE_WIDTH;
            }
            else if (c == ' ')
            {
                offset += CHAR_TEXTURE_WIDTH;
            }
        }
    }

    private static Camera? CameraNow() => Camera.Current is { IsDestroyed: false } current ? current : Camera.Main;
}
