using System.Collections;
using Varn.Engine;
using Varn.Lua;

namespace Varn.Runtime.Core;

public partial class ResourceMgr
{
    /// <summary>Largest width and height of an image file accepted by <see cref="LoadTexture"/> (avatars come from outside).</summary>
    public const int MaxImageFileSide = 2048;

    /// <summary>Textures read from image files, by file path; never emptied.</summary>
    public static readonly Dictionary<string, Texture2D> m_avartar_texture_dic = new(StringComparer.Ordinal);
    /// <summary>Sprites made from those textures, by file path; never emptied.</summary>
    public static readonly Dictionary<string, Sprite> m_avartar_sprite_dic = new(StringComparer.Ordinal);

    /// <summary>Loads a sprite-carrier template at once and puts its sprite on the image.</summary>
    [ScriptVisible]
    public void ReplaceTexture(string name, Image? image) => DoReplaceTexture(name, Load(name), image);

    [ScriptVisible]
    public void ReplaceTextureAsync(string name, Image? image) => LoadAsync(name, asset => DoReplaceTexture(name, asset, image));

    [ScriptVisible]
    public void ReplaceTextureAsync(string name, SpriteRenderer? renderer) => LoadAsync(name, asset => DoReplaceTexture(name, asset, renderer));

    private static void DoReplaceTexture(string name, EngineObject? template, Image? image)
    {
        bool imageExists = image is { IsDestroyed: false };
        if (TemplateRoot(template) is not { } root)
        {
            if (imageExists)
                Common.LogError("ResourceMgr : DoReplaceTexture = replace texture not found. target image is = " + image!.Name);
            return;
        }
        if (root.GetComponent<ReplaceTextureItem>() is not { } item) return;
        if (!imageExists)
        {
            Common.LogWarning("DoReplaceTexture : replace image is null = " + root.Name);
            return;
        }
        image!.Sprite = item.m_sprite;
        Color c = image.Color;
        image.Color = new Color(c.r, c.g, c.b, 1f);
    }

    private static void DoReplaceTexture(string name, EngineObject? template, SpriteRenderer? renderer)
    {
        if (TemplateRoot(template)?.GetComponent<ReplaceTextureItem>() is not { } item) return;
        if (renderer is not { IsDestroyed: false })
        {
            Common.LogWarning("DoReplaceTexture : replace target renderer is null = " + TemplateRoot(template)!.Name);
            return;
        }
        renderer.Sprite = item.m_sprite;
    }

    /// <summary>
    /// A texture read from an image file (PNG or JPEG), cached by path. Image files come from outside the game's own
    /// content: files larger than <see cref="MaxImageFileSide"/> on a side, and anything that is not a readable
    /// image, are refused with an error line; nothing is cached then.
    /// </summary>
    public static Texture2D? LoadTexture(string path)
    {
        if (m_avartar_texture_dic.TryGetValue(path, out Texture2D? cached) && !cached.IsDestroyed) return cached;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        Texture2D? tex = ImageFiles.Decode(bytes, out string? error, MaxImageFileSide);
        if (tex is null)
        {
            Common.LogError("ResourceMgr : LoadTexture refused = " + path + " (" + error + ")");
            return null;
        }
        tex.Name = Path.GetFileName(path);
        m_avartar_texture_dic[path] = tex;
        return tex;
    }

    /// <summary>A sprite over the whole texture of an image file (pivot bottom-left, 100 pixels per unit), cached by path.</summary>
    public static Sprite? LoadNewSprite(string path)
    {
        if (m_avartar_sprite_dic.TryGetValue(path, out Sprite? cached) && !cached.IsDestroyed) return cached;
        Texture2D? tex = LoadTexture(path);
        if (tex is null) return null;
        Sprite sprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0, 0), 100f);
        m_avartar_sprite_dic[path] = sprite;
        return sprite;
    }

    /// <summary>Shows an image file on a UI image; false when the file gives no sprite (the image stays as it was).</summary>
    [ScriptVisible]
    public bool ReplaceExternalTexture(Image? image, string path)
    {
        Sprite? sprite = LoadNewSprite(path);
        if (sprite is null) return false;
        if (image is not { IsDestroyed: false }) return true;
        image.Sprite = sprite;
        Color c = image.Color;
        image.Color = new Color(c.r, c.g, c.b, 1f);
        return true;
    }

    /// <summary>Opens a bundle (shared), loads all its assets and has the backend prepare every loaded shader.</summary>
    [ScriptVisible]
    public void LoadAllShader(string bundleName)
    {
        AssetBundle bundle = OpenAssetBundle(bundleName, true)
                             ?? throw new InvalidOperationException($"ResourceMgr : the shader bundle \"{bundleName}\" cannot be opened");
        bundle.LoadAllAssets();
        ShaderWarmup.WarmupAllShaders();
    }

    // ---- debug audio ----

    /// <summary>Debug audio clips by file name without extension.</summary>
    public static readonly Dictionary<string, AudioClip> m_debug_audioclip_dict = new(StringComparer.Ordinal);
    /// <summary>The last folder scanned for debug audio.</summary>
    public static string preExtraDebugAudioFilePath = "nonfolder";

    /// <summary>
    /// Loads every WAV, MP3 and Ogg file directly in a folder (null: the folder of the last call) as a debug clip
    /// that stands in for the configured sound of the same name.
    /// </summary>
    [ScriptVisible]
    public void LoadExtraDebugAudioFile(string? folder)
    {
        if (folder is not null) preExtraDebugAudioFilePath = folder;
        string dir = preExtraDebugAudioFilePath;
        m_debug_audioclip_dict.Clear();
        if (!Directory.Exists(dir)) return;
        foreach (string file in Directory.GetFiles(dir))
        {
            string name = file.Replace('\\', '/');
            name = name[(name.LastIndexOf('/') + 1)..];
            AudioType type = name.Contains(".wav") ? AudioType.WAV
                : name.Contains(".mp3") ? AudioType.MPEG
                : name.Contains(".ogg") ? AudioType.OGGVORBIS
                : AudioType.UNKNOWN;
            if (type == AudioType.UNKNOWN) continue;
            int dot = name.LastIndexOf('.');
            string key = dot < 0 ? name : name[..dot];
            StartRoutine(LoadDebugClip(Path.GetFullPath(file), key, type));
        }
    }

    private static IEnumerator LoadDebugClip(string path, string key, AudioType type)
    {
        AudioClipRequest request = AudioClipRequest.Get(AudioClipRequest.FileUri(path), type);
        yield return request;
        if (request.Clip is null)
        {
            EngineLog.Error("load music " + path + " error !!!!!!");
            yield break;
        }
        request.Clip.Name = key;
        m_debug_audioclip_dict.Add(key, request.Clip);
    }

    /// <summary>The debug clip stored under a key, or null.</summary>
    public static AudioClip? CheckDebugAudioClip(string key) => m_debug_audioclip_dict.GetValueOrDefault(key);
}
