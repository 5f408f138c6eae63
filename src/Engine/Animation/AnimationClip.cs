namespace Varn.Engine;

/// <summary>
/// One animated value of a clip: the object it sits on (a path relative to the animated object, "" for the
/// object itself, "a/b" for a descendant), the component type name and property, and the curve over clip time.
/// <para>Properties: on "Transform" "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z"; on
/// "GameObject" "active" (on above 0.5); "color.r|g|b|a" on any component with a colour (sprite renderers,
/// UI graphics); any other name is a float field or property of the component (e.g. "alpha" of a
/// "CanvasGroup"), matched ignoring the case of its first letter. The component type is matched by the name
/// of its type or of one of its base types, so "Graphic" finds an image.</para>
/// </summary>
[Serializable]
public sealed class AnimationClipCurve
{
    public string path = "";
    public string type = "Transform";
    public string property = "";
    public AnimationCurve? curve;

    public AnimationClipCurve() { }

    public AnimationClipCurve(string relativePath, string typeName, string propertyName, AnimationCurve curve)
    {
        path = relativePath ?? "";
        type = typeName ?? "";
        property = propertyName ?? "";
        this.curve = curve;
    }
}

/// <summary>
/// A point in a clip's time at which the clip calls a method by name on the components of the animated
/// object: with the string parameter when the method takes a string, the float when it takes a float, the int
/// when it takes an int, the event itself when it takes an <see cref="AnimationEvent"/>; otherwise without
/// arguments. Components without the method are skipped.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time;
        this.functionName = functionName ?? "";
        this.stringParameter = stringParameter ?? "";
    }

    public float Time { get => time; set => time = value; }
    public string FunctionName { get => functionName; set => functionName = value ?? ""; }
    public string StringParameter { get => stringParameter; set => stringParameter = value ?? ""; }
    public float FloatParameter { get => floatParameter; set => floatParameter = value; }
    public int IntParameter { get => intParameter; set => intParameter = value; }

    /// <summary>The state that fired the event (set while its receivers run).</summary>
    public AnimationState? AnimationState { get; internal set; }
}

/// <summary>
/// An asset of animated values over time for the clip animation component (<see cref="Animation"/>):
/// curves bound to properties of the animated object and its descendants, events, a length, a frame rate and
/// how the clip wraps when played. Shared by every component that plays it.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<AnimationClipCurve> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float _length = -1f;

    public AnimationClip() { Name = "New Animation"; }

    public AnimationClip(string name) { Name = name ?? ""; }

    /// <summary>Seconds; unless set, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length >= 0f) return _length;
            float end = 0f;
            foreach (var c in _curves)
                if (c.curve is { Length: > 0 } curve) end = MathF.Max(end, curve[curve.Length - 1].time);
            foreach (var e in _events) end = MathF.Max(end, e.time);
            return end;
        }
        set => _length = value < 0f || !float.IsFinite(value) ? -1f : value;
    }

    /// <summary>Whether <see cref="Length"/> was set rather than taken from the keys.</summary>
    public bool HasExplicitLength => _length >= 0f;

    public float FrameRate { get; set; } = 60f;

    /// <summary>How states of this clip wrap unless their own mode is set (Once and Default stop at the end).</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Default;

    public IReadOnlyList<AnimationClipCurve> Curves => _curves;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Binds a curve to a property (see <see cref="AnimationClipCurve"/>); a null curve removes that binding.</summary>
    public void SetCurve(string relativePath, string typeName, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        ArgumentNullException.ThrowIfNull(propertyName);
        relativePath ??= "";
        int i = _curves.FindIndex(c => c.path == relativePath && c.type == typeName && c.property == propertyName);
        if (curve is null)
        {
            if (i >= 0) _curves.RemoveAt(i);
        }
        else if (i >= 0) _curves[i].curve = curve;
        else _curves.Add(new AnimationClipCurve(relativePath, typeName, propertyName, curve));
        Version++;
    }

    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        SetCurve(relativePath, type == typeof(GameObject) ? "GameObject" : type.Name, propertyName, curve);
    }

    public void ClearCurves()
    {
        _curves.Clear();
        Version++;
    }

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > evt.time) i--;
        _events.Insert(i, evt);
    }

    /// <summary>Replaces the events (kept in time order).</summary>
    public AnimationEvent[] EventsArray
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            if (value is null) return;
            foreach (var e in value)
                if (e is not null) AddEvent(e);
        }
    }

    /// <summary>Grows when the curve bindings change, so components rebind.</summary>
    internal int Version { get; private set; }

    /// <summary>Applies the clip at a time to an object, as a one-off (no state, no events).</summary>
    public void SampleAnimation(GameObject target, float time)
    {
        ArgumentNullException.ThrowIfNull((object?)target);
        var bindings = ClipBindings.Resolve(this, target);
        bindings.Apply(time, this);
    }
}
