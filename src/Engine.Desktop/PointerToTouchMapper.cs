namespace Varn.Engine.Desktop;

/// <summary>The mouse as the window saw it during one frame (window pixels, origin top-left, y down).</summary>
public struct PointerFrame
{
    public float X;
    public float Y;
    public bool Left;
    public bool Right;
    /// <summary>Wheel notches moved this frame; positive away from the user.</summary>
    public float Wheel;

    public PointerFrame(float x, float y, bool left = false, bool right = false, float wheel = 0)
    {
        X = x;
        Y = y;
        Left = left;
        Right = right;
        Wheel = wheel;
    }
}

/// <summary>
/// Turns the mouse into touches, one frame at a time. One gesture runs at a time:
/// <list type="bullet">
/// <item>left button: finger 0 under the cursor;</item>
/// <item>right drag: fingers 0 and 1 mirrored around the press point; at the press they stand
/// <see cref="RightDragBaseSpread"/> pixels apart on a horizontal line, and moving the cursor moves
/// finger 0 with it while finger 1 mirrors it (drag outwards to spread, inwards to pinch);</item>
/// <item>wheel: a virtual pinch around the cursor, fingers 0 and 1 starting <see cref="WheelStartSpread"/>
/// pixels apart; each notch changes their spacing by <see cref="WheelStepPerNotch"/> (away from the
/// user spreads them) over <see cref="WheelStepFrames"/> frames, and <see cref="WheelReleaseFrames"/>
/// frames after the last step both fingers are lifted.</item>
/// </list>
/// Another button or the wheel is ignored while a gesture runs; a button still held when the gesture
/// ends starts its own gesture then. No allocation per frame.
/// </summary>
public sealed class PointerToTouchMapper
{
    public const float RightDragBaseSpread = 40f;
    public const float WheelStartSpread = 200f;
    public const float WheelStepPerNotch = 40f;
    public const float WheelMinSpread = 20f;
    public const int WheelStepFrames = 4;
    public const int WheelReleaseFrames = 3;

    enum Gesture { None, Left, Right, Wheel }

    readonly Touch[] _touches = new Touch[2];
    int _count;
    Gesture _gesture;
    bool _cancelRequested;

    // right drag and wheel pinch
    Vector2 _centre;
    // wheel pinch
    float _spread, _targetSpread;
    int _stepFramesLeft, _idleFrames;

    /// <summary>Engine touches of the last <see cref="Update"/>, in finger order (screen pixels, origin bottom-left).</summary>
    public ReadOnlySpan<Touch> Touches => _touches.AsSpan(0, _count);

    public int TouchCount => _count;

    public bool GestureActive => _gesture != Gesture.None;

    /// <summary>Lifts every finger with phase Canceled at the next <see cref="Update"/> (focus lost).</summary>
    public void Cancel() => _cancelRequested = _gesture != Gesture.None;

    /// <summary>Drops every finger at once, without an Ended or Canceled frame.</summary>
    public void Reset()
    {
        _count = 0;
        _gesture = Gesture.None;
        _cancelRequested = false;
    }

    /// <summary>Advances one frame. <paramref name="screenHeight"/> flips y to the bottom-left origin.</summary>
    public void Update(in PointerFrame frame, int screenHeight)
    {
        var cursor = new Vector2(frame.X, screenHeight - frame.Y);

        if (_cancelRequested)
        {
            _cancelRequested = false;
            for (int i = 0; i < _count; i++)
                Step(ref _touches[i], _touches[i].Position, TouchPhase.Canceled);
            _gesture = Gesture.None;
            return;
        }

        switch (_gesture)
        {
            case Gesture.Left:
                if (frame.Left)
                {
                    Step(ref _touches[0], cursor, null);
                }
                else
                {
                    Step(ref _touches[0], cursor, TouchPhase.Ended);
                    _gesture = Gesture.None;
                }
                return;

            case Gesture.Right:
            {
                var half = cursor - _centre + new Vector2(RightDragBaseSpread / 2, 0);
                TouchPhase? phase = frame.Right ? null : TouchPhase.Ended;
                Step(ref _touches[0], _centre + half, phase);
                Step(ref _touches[1], _centre - half, phase);
                if (!frame.Right) _gesture = Gesture.None;
                return;
            }

            case Gesture.Wheel:
            {
                if (frame.Wheel != 0)
                {
                    _targetSpread = MathF.Max(WheelMinSpread, _targetSpread + frame.Wheel * WheelStepPerNotch);
                    _stepFramesLeft = WheelStepFrames;
                    _idleFrames = 0;
                }
                TouchPhase? phase = null;
                if (_stepFramesLeft > 0)
                {
                    _spread += (_targetSpread - _spread) / _stepFramesLeft;
                    _stepFramesLeft--;
                }
                else if (++_idleFrames >= WheelReleaseFrames)
                {
                    phase = TouchPhase.Ended;
                    _gesture = Gesture.None;
                }
                var half = new Vector2(_spread / 2, 0);
                Step(ref _touches[0], _centre - half, phase);
                Step(ref _touches[1], _centre + half, phase);
                return;
            }
        }

        // No gesture running: everything lifted last frame is gone now.
        _count = 0;
        if (frame.Left)
        {
            _gesture = Gesture.Left;
            Begin(0, cursor);
            _count = 1;
        }
        else if (frame.Right)
        {
            _gesture = Gesture.Right;
            _centre = cursor;
            var half = new Vector2(RightDragBaseSpread / 2, 0);
            Begin(0, cursor + half);
            Begin(1, cursor - half);
            _count = 2;
        }
        else if (frame.Wheel != 0)
        {
            _gesture = Gesture.Wheel;
            _centre = cursor;
            _spread = WheelStartSpread;
            _targetSpread = MathF.Max(WheelMinSpread, WheelStartSpread + frame.Wheel * WheelStepPerNotch);
            _stepFramesLeft = WheelStepFrames;
            _idleFrames = 0;
            var half = new Vector2(_spread / 2, 0);
            Begin(0, _centre - half);
            Begin(1, _centre + half);
            _count = 2;
        }
    }

    void Begin(int finger, Vector2 position)
    {
        ref var t = ref _touches[finger];
        t.FingerId = finger;
        t.Position = position;
        t.DeltaPosition = Vector2.zero;
        t.DeltaTime = 0f;
        t.TapCount = 1;
        t.Phase = TouchPhase.Began;
    }

    static void Step(ref Touch t, Vector2 position, TouchPhase? endPhase)
    {
        t.DeltaPosition = position - t.Position;
        t.Position = position;
        t.Phase = endPhase ?? (t.DeltaPosition == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved);
    }
}
