using Varn.Engine;

namespace Varn.Runtime.Troops;

/// <summary>
/// A UI image whose frames the sheet shader picks on the graphics side: when it starts, the image colour carries the
/// sheet's columns / 100, rows / 100, a random start frame / 100 and the seconds per frame.
/// </summary>
public class TextureSheetAnimationShader : Behaviour
{
    [NonSerialized] public Image? m_img;
    public int colCnt = 4;
    public int rowCnt = 3;
    /// <summary>Seconds per frame.</summary>
    public float interval = 0.05f;
    public int currFrameIdx;

    protected override void Awake()
    {
        TroopPrograms.Register();
        m_img = GetComponent<Image>();
    }

    protected override void Start()
    {
        currFrameIdx = Rand.Range(0, colCnt * rowCnt);
        if (m_img is not null) m_img.Color = new Color(colCnt / 100f, rowCnt / 100f, currFrameIdx / 100f, interval);
    }
}
