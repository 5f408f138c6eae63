using Varn.Engine;
using Varn.Lua;
using Varn.Runtime.Core;

namespace Varn.Runtime.UI;

/// <summary>
/// Moves its element's anchored position smoothly to a target over a time, along the curve <see cref="ani_cur"/>
/// (the fraction of the way at each fraction of the time), then calls <see cref="onSmoothEnd"/> with
/// <see cref="char_id"/>. The last placement is the curve's value of the last frame before the end (the element is not
/// snapped onto the target). A time of 0 or less completes at once: the element is put on the target and the end
/// callback runs.
/// </summary>
public class GamerInfoSmooth : Behaviour
{
    /// <summary>The end callback's type: it gets the id given to <see cref="Initsmooth"/>.</summary>
    public delegate void SmoothEndCallback(int charId);

    /// <summary>Fraction of the way by fraction of the time (set on the object; a straight line when not set).</summary>
    [ScriptVisible]
    public AnimationCurve ani_cur = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public int char_id;
    public float total_time;
    public float cur_time;
    public bool bPlay;
    public float max_offset_x;
    public float max_offset_y;
    public RectTransform? rectTransform;
    public Vector2 cur_offset_pos;
    public Vector2 start_pos;
    public SmoothEndCallback? onSmoothEnd;

    protected GamerInfoSmooth() { }

    protected override void Awake() => rectTransform ??= Transform as RectTransform;

    /// <summary>Sets the id passed to the end callback and the callback itself (null for none).</summary>
    [ScriptVisible]
    public void Initsmooth(int charId, SmoothEndCallback? endCallback)
    {
        char_id = charId;
        onSmoothEnd = endCallback;
    }

    /// <summary>Starts the move to the anchored position (x, y) over <paramref name="seconds"/>.</summary>
    [ScriptVisible]
    public void StartSmoothMove(float x, float y, float seconds)
    {
        rectTransform ??= Transform as RectTransform;
        if (rectTransform is null) return;
        Vector2 at = rectTransform.AnchoredPosition;
        bPlay = true;
        cur_time = 0f;
        total_time = seconds;
        max_offset_x = x - at.x;
        max_offset_y = y - at.y;
        start_pos = at;
        cur_offset_pos = Vector2.zero;
        if (!(seconds > 0f))
        {
            // No time to move in: the element arrives at once (dividing by the time would place it at NaN for good).
            rectTransform.AnchoredPosition = new Vector2(x, y);
            cur_offset_pos = new Vector2(max_offset_x, max_offset_y);
            Finish();
        }
    }

    [ScriptVisible]
    public void StopSmoothMove() => bPlay = false;

    protected override void Update()
    {
        try
        {
            if (!bPlay || rectTransform is null || rectTransform.IsDestroyed) return;
            float a = ani_cur.Evaluate(cur_time / total_time);
            cur_offset_pos = new Vector2(a * max_offset_x, a * max_offset_y);
            rectTransform.AnchoredPosition = start_pos + cur_offset_pos;
            cur_time += Time.DeltaTime;
            if (cur_time >= total_time) Finish();
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }

    private void Finish()
    {
        bPlay = false;
        onSmoothEnd?.Invoke(char_id);
    }
}

/// <summary>
/// Moves a slider's value smoothly to a target: the whole range 0 to 1 takes <see cref="maxSmoothTime"/> seconds, and
/// the step that reaches or passes the target sets it exactly and stops. A <see cref="maxSmoothTime"/> of 0 or less
/// reaches the target at once.
/// </summary>
public class SmoothBar : Behaviour
{
    /// <summary>Seconds for the whole 0 to 1 range.</summary>
    [ScriptVisible]
    public float maxSmoothTime = 1f;
    public bool bPlay;
    /// <summary>The slider driven (the object's own when not set).</summary>
    public Slider? slider;
    public float targetValue;
    /// <summary>Moving up (towards larger values).</summary>
    public bool bAdd = true;

    protected SmoothBar() { }

    protected override void Awake() => slider ??= GetComponent<Slider>();

    private Slider? Bar => slider is { IsDestroyed: false } s ? s : null;

    /// <summary>Moves smoothly to <paramref name="value"/>.</summary>
    [ScriptVisible]
    public void SetValue(float value)
    {
        targetValue = value;
        bAdd = Bar is { } s && value > s.Value;
        bPlay = true;
    }

    /// <summary>With <paramref name="smooth"/> as <see cref="SetValue(float)"/>; without, the slider takes the value at once.</summary>
    [ScriptVisible]
    public void SetValue(float value, bool smooth)
    {
        if (smooth)
        {
            SetValue(value);
            return;
        }
        targetValue = value;
        bPlay = false;
        if (Bar is { } s) s.Value = value;
    }

    /// <summary>Stops and sets the value to 0.</summary>
    [ScriptVisible]
    public void Reset()
    {
        bPlay = false;
        if (Bar is { } s) s.Value = 0f;
    }

    protected override void Update()
    {
        try
        {
            if (!bPlay || Bar is not { } s) return;
            float step = maxSmoothTime > 0f ? Time.DeltaTime / maxSmoothTime : float.PositiveInfinity;
            float next = bAdd ? s.Value + step : s.Value - step;
            if (bAdd ? next >= targetValue : next <= targetValue)
            {
                s.Value = targetValue;
                bPlay = false;
            }
            else
            {
                s.Value = next;
            }
        }
        catch (Exception e)
        {
            Varn3dUtils.PlatformDebugExceptionLog(e);
        }
    }
}
