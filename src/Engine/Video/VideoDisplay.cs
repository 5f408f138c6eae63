namespace Varn.Engine;

/// <summary>
/// A UI graphic that shows the frames of a <see cref="VideoPlayer"/>: its texture, stretched to the rect (or fitted
/// or cropped, as <see cref="ScaleMode"/> says), tinted by the graphic's colour. It catches no pointer rays. Without
/// a player or before the first frame it shows black.
/// </summary>
public sealed class VideoDisplay : MaskableGraphic
{
    private static Texture2D? s_black;

    [SerializeField] private VideoScaleMode scaleMode = VideoScaleMode.StretchToFill;

    private VideoPlayer? _player;
    private int _shownWidth, _shownHeight;

    private VideoDisplay()
    {
        RaycastTarget = false;
    }

    /// <summary>The player whose frames are shown.</summary>
    public VideoPlayer? Player
    {
        get => _player is not null && !_player.IsDestroyed ? _player : null;
        set
        {
            if (ReferenceEquals(_player, value)) return;
            _player = value;
            SetAllDirty();
        }
    }

    public VideoScaleMode ScaleMode
    {
        get => scaleMode;
        set
        {
            if (scaleMode == value) return;
            scaleMode = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture drawn: the player's frame, or black.</summary>
    public override Texture? MainTexture => Player?.Texture is { IsDestroyed: false } t ? t : Black;

    /// <summary>Size of the video shown (0 while unknown).</summary>
    public Vector2 VideoSize => Player is { } p ? new Vector2(p.VideoWidth, p.VideoHeight) : Vector2.zero;

    /// <summary>Sizes the rect to the video's size in pixels (nothing while the size is unknown).</summary>
    public override void SetNativeSize()
    {
        Vector2 size = VideoSize;
        if (size.x <= 0f || size.y <= 0f) return;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    protected override void LateUpdate()
    {
        // The quad depends on the video's proportions when it is fitted or cropped.
        Vector2 size = VideoSize;
        if ((int)size.x != _shownWidth || (int)size.y != _shownHeight)
        {
            _shownWidth = (int)size.x;
            _shownHeight = (int)size.y;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        var uv = new Vector4(0f, 0f, 1f, 1f);
        float vw = _shownWidth, vh2 = _shownHeight;
        if (scaleMode != VideoScaleMode.StretchToFill && vw > 0f && vh2 > 0f && r.width > 0f && r.height > 0f)
        {
            float videoAspect = vw / vh2, rectAspect = r.width / r.height;
            if (scaleMode == VideoScaleMode.ScaleToFit)
            {
                if (videoAspect > rectAspect)
                {
                    float h = r.width / videoAspect;
                    r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
                }
                else
                {
                    float w = r.height * videoAspect;
                    r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
                }
            }
            else if (videoAspect > rectAspect)
            {
                float share = rectAspect / videoAspect;
                uv = new Vector4((1f - share) * 0.5f, 0f, (1f + share) * 0.5f, 1f);
            }
            else
            {
                float share = videoAspect / rectAspect;
                uv = new Vector4(0f, (1f - share) * 0.5f, 1f, (1f + share) * 0.5f);
            }
        }
        AddQuad(vh, r, Color, uv);
    }

    private static Texture2D Black
    {
        get
        {
            if (s_black is null || s_black.IsDestroyed)
            {
                s_black = new Texture2D(1, 1) { Name = "Video black" };
                s_black.Fill(new Color32(0, 0, 0, 255));
                s_black.Apply();
            }
            return s_black;
        }
    }
}
