using Varn.Engine;

namespace Varn.Runtime.City;

/// <summary>
/// A gate that opens as someone passes: a collider entering its trigger plays the default clip of the object's clip
/// animation forward, one leaving plays it backward (from the pose it shows, or from its end when it has stopped).
/// </summary>
public sealed class Pass : Behaviour
{
    /// <summary>The clip animation of the object, found when the gate starts.</summary>
    [NonSerialized] public Animation? m_animation;

    protected override void Start() => m_animation = GetComponent<Animation>();

    private void OnTriggerEnter(Collider other) => Play(1f);

    private void OnTriggerExit(Collider other) => Play(-1f);

    private void Play(float speed)
    {
        m_animation ??= GetComponent<Animation>();
        if (m_animation is not { IsDestroyed: false } anim || anim.Clip is not { } clip) return;
        if (anim[clip.Name] is not { } state) return;
        // A clip that holds its end keeps counting time: the turn starts from the pose shown.
        if (state.Time > state.Length) state.Time = state.Length;
        state.Speed = speed;
        anim.Play(clip.Name);
    }
}
