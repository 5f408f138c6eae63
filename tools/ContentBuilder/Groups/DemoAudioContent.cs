/*
 * Synthesises every demo sound as float samples and packs them as WAV clips, then adds a rolloff
 * curve asset and an explosion effect to the same bundle. Build drives it all: each generator
 * returns a mono array at the shared Rate, and AddClip registers it with a callback that encodes
 * it through Wav16. Generators aim for -1 to 1 and the encoder clamps the rest. Noise comes from
 * fixed seeds, so repeated builds on the same runtime give the same sound.
 */
using System.Buffers.Binary;
using Varn.Engine;
using Varn.Runtime.Audio;
using Varn.Runtime.Core;

namespace Varn.ContentBuilder.Groups;

/// <summary>
/// The demo's sound: clips synthesised here (two music channels of two 12 s pieces each, voice lines, interface
/// and map clicks, explosions, ambience loops), the curve asset "CustomAudioCurves" with the custom rolloff
/// curves that "AudioConfig.xml" names, and a pooled explosion effect that plays its sound when spawned.
/// The music keeps a steady level (pure tones of equal strength), so ducking shows plainly in the mix.
/// </summary>
public sealed class DemoAudioContent : IContentGroup
{
    public const string Bundle = "demo_audio";
    public const string Explosion = "fx/demo_explosion";
    public const int Rate = 22050;

    public string Name => "demo audio";

    public void Build(ContentContext content)
    {
        // Music: chords that glide from one to the next; channel 0 calm, channel 1 tense.
        AddClip(content, "music_calm_a", Chords(12f, 0.15f, [[220f, 329.63f, 523.25f], [174.61f, 261.63f, 440f], [196f, 293.66f, 493.88f], [164.81f, 246.94f, 392f]]));
        AddClip(content, "music_calm_b", Chords(12f, 0.15f, [[196f, 293.66f, 466.16f], [233.08f, 349.23f, 587.33f], [174.61f, 261.63f, 415.3f], [220f, 329.63f, 554.37f]]));
        // The war pieces use four voices where the calm ones use three. Chords scales each voice
        // by their number, so both channels reach the same level of 0.15.
        AddClip(content, "music_war_a", Chords(12f, 0.15f, [[110f, 164.81f, 261.63f, 392f], [98f, 146.83f, 233.08f, 349.23f], [103.83f, 155.56f, 246.94f, 369.99f], [110f, 164.81f, 277.18f, 415.3f]]));
        AddClip(content, "music_war_b", Chords(12f, 0.15f, [[130.81f, 196f, 311.13f, 466.16f], [116.54f, 174.61f, 277.18f, 415.3f], [123.47f, 185f, 293.66f, 440f], [98f, 146.83f, 246.94f, 369.99f]]));

        AddClip(content, "voice_greeting", Voice(1.6f, 150f, 5, seed: 11));
        AddClip(content, "voice_orders", Voice(1.8f, 120f, 6, seed: 12));
        AddClip(content, "voice_warning", Voice(1.5f, 175f, 4, seed: 13));

        AddClip(content, "ui_click", Bell(0.05f, [2000f], 0.4f, decay: 90f));
        AddClip(content, "map_click", Bell(0.7f, [880f, 1320f, 1760f], 0.45f, decay: 6f));
        AddClip(content, "explosion_a", Boom(1.4f, 0.8f, seed: 21));
        AddClip(content, "explosion_b", Boom(1.1f, 0.7f, seed: 22));

        AddClip(content, "amb_wind", Loop(8f, t => Wind(t, 8f), seed: 31));
        // Three whole cycles fit the 6 s clip, so the level ends where it began, as Loop needs. It
        // swings between 0.2 and 1 and never falls silent.
        AddClip(content, "amb_water", Loop(6f, t => 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 3f * t / 6f), seed: 32, bright: true));
        AddClip(content, "amb_birds_a", Chirps(0.8f, 3, 2600f, seed: 41));
        AddClip(content, "amb_birds_b", Chirps(0.7f, 2, 3400f, seed: 42));

        var curves = new GameObject(CSAudioMgr.CurveAssetName);
        curves.AddComponent<AnimCurveDict>().m_curveArray =
        [
            // Clicks on the map: full near the listener, a quiet floor far away.
            new AnimCurveDict.CurvePair { Key = "map_click_rolloff", Curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.3f, 0.55f), new Keyframe(1f, 0.15f)) },
        ];
        content.AddTemplate(Bundle, CSAudioMgr.CurveAssetName, curves);

        var fx = new GameObject("explosion");
        fx.Transform.LocalScale = new Vector3(25f, 25f, 25f);
        var item = fx.AddComponent<ObjctPoolAutoDespawn>();
        item.m_despawn_delay = 1.5f;
        item.m_max_spawn_number_low = 6;
        item.m_max_spawn_number_mid = 8;
        item.m_max_spawn_number_high = 12;
        var sprite = fx.AddComponent<SpriteRenderer>();
        sprite.Sprite = content.Get<Sprite>("fx/sprite_glow");
        sprite.Color = new Color(1f, 0.55f, 0.25f, 1f);
        // This is not the name of a clip: the clips are explosion_a and explosion_b, so the choice
        // between them is not made here.
        fx.AddComponent<CSAudioAutoPlay>().m_audio_name = "explosion";
        content.AddTemplate(Bundle, Explosion, fx);
    }

    /// <summary>
    /// Encoding happens when the callback runs, not at this call, so the sample array must not be
    /// altered or reused afterwards.
    /// </summary>
    private static void AddClip(ContentContext content, string name, float[] samples) =>
        content.Add(Bundle, name, b => b.AddAudio(name, Wav16(samples, Rate), AudioType.WAV));

    /// <summary>Mono 16-bit PCM WAV bytes.</summary>
    public static byte[] Wav16(float[] samples, int rate)
    {
        // The header takes 44 bytes and each sample 2. Two samples make 48 bytes, with 40 in the
        // RIFF size field, which leaves out the first 8 bytes, and 4 in the data size. An empty
        // array yields a bare header.
        var bytes = new byte[44 + samples.Length * 2];
        Span<byte> h = bytes;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(h[(44 + i * 2)..], (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        return bytes;
    }

    // Equal-strength sine voices, each gliding to its next note in 60 ms with its phase kept, so the level
    // (rms) is the same throughout: every chord has the same number of voices.
    private static float[] Chords(float seconds, float rms, float[][] chords)
    {
        int n = (int)(seconds * Rate);
        int voices = chords[0].Length;
        // A sine of amplitude A has a mean square of A²/2, and those of voices at different
        // pitches add up. Three voices at rms 0.15 get about 0.122 each, so even when all peaks
        // meet the sum stays near 0.37.
        float amp = rms * MathF.Sqrt(2f / voices);
        var outp = new float[n];
        var phase = new double[voices];
        // Copied because the glide rewrites freq on every sample and would otherwise overwrite the
        // first chord. Every chord needs at least as many notes as the first; a shorter one
        // throws.
        var freq = (float[])chords[0].Clone();
        float segment = seconds / chords.Length;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float[] target = chords[Math.Min(chords.Length - 1, (int)(t / segment))];
            double s = 0;
            for (int v = 0; v < voices; v++)
            {
                // Closes 1/1323 of the remaining gap per sample, so a glide is about 63% done
                // after 60 ms and 99% after 0.3 s.
                freq[v] += (target[v] - freq[v]) * (1f / (0.06f * Rate));
                // Adding up the phase keeps the wave continuous while the pitch moves; computing
                // it from frequency times t would make it jump during a glide.
                phase[v] += 2 * Math.PI * freq[v] / Rate;
                s += Math.Sin(phase[v]);
            }
            // A short fade at both ends, so the loop's restart does not click.
            float edge = Math.Min(1f, Math.Min(t, seconds - t) / 0.02f);
            outp[i] = (float)(s * amp) * edge;
        }
        return outp;
    }

    // A voice-like line: a buzz with two formants, in syllables.
    private static float[] Voice(float seconds, float pitch, int syllables, int seed)
    {
        var rnd = new Random(seed);
        int n = (int)(seconds * Rate);
        var outp = new float[n];
        var formants = new float[syllables];
        for (int s = 0; s < syllables; s++) formants[s] = 500f + (float)rnd.NextDouble() * 700f;
        double phase = 0;
        float slot = seconds / syllables;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            int syl = Math.Min(syllables - 1, (int)(t / slot));
            float local = (t - syl * slot) / slot;
            // Each syllable is a half-sine over the first 80% of its slot, then silence. The level
            // is therefore zero when the next formant takes over, which hides the switch.
            float env = local < 0.8f ? MathF.Sin(MathF.PI * local / 0.8f) : 0f;
            float f0 = pitch * (1f + 0.12f * MathF.Sin(2f * MathF.PI * 1.3f * t)) * (1f - 0.1f * t / seconds);
            phase += 2 * Math.PI * f0 / Rate;
            double s = 0;
            for (int k = 1; k <= 24; k++)
            {
                float fk = k * f0;
                // Drops harmonics close to half the sample rate, which would fold back as false
                // tones. The limit is 10525 Hz, so it cuts in only once the pitch passes about 438
                // Hz.
                if (fk > Rate / 2f - 500f) break;
                // Harmonics near the formant are loudest, a second peak sits at 2.1 times its
                // frequency, and the 0.15 / k term keeps the buzz audible between them.
                float w = Gauss(fk, formants[syl], 180f) + 0.6f * Gauss(fk, formants[syl] * 2.1f, 250f) + 0.15f / k;
                s += w * Math.Sin(k * phase);
            }
            outp[i] = (float)(s * 0.16 * env);
        }
        return outp;
    }

    private static float Gauss(float x, float mean, float width) => MathF.Exp(-(x - mean) * (x - mean) / (2f * width * width));

    private static float[] Bell(float seconds, float[] partials, float amp, float decay)
    {
        int n = (int)(seconds * Rate);
        var outp = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float s = 0f;
            // Each further partial is weaker: 1, 1/2, 1/3. For the map click they sum to at most
            // 1.83, which its amplitude of 0.45 brings to 0.83, below clipping.
            for (int p = 0; p < partials.Length; p++) s += MathF.Sin(2f * MathF.PI * partials[p] * t) / (p + 1);
            float attack = Math.Min(1f, t / 0.003f);
            outp[i] = amp * s * attack * MathF.Exp(-decay * t) * Math.Min(1f, (seconds - t) / 0.01f);
        }
        return outp;
    }

    // Noise through a closing low-pass over a falling thump.
    private static float[] Boom(float seconds, float amp, int seed)
    {
        var rnd = new Random(seed);
        int n = (int)(seconds * Rate);
        var outp = new float[n];
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The share of new noise taken in per sample falls from 0.26 toward 0.01, so the blast
            // opens bright and turns to a rumble.
            float cutoff = 0.25f * MathF.Exp(-3f * t) + 0.01f;
            lp += (float)(rnd.NextDouble() * 2 - 1 - lp) * cutoff;
            float thump = MathF.Sin(2f * MathF.PI * (55f + 40f * MathF.Exp(-8f * t)) * t) * MathF.Exp(-5f * t);
            // A 4 ms rise and a 50 ms fall to zero keep the decaying noise from starting or
            // stopping with a click.
            float env = MathF.Exp(-2.5f * t) * Math.Min(1f, t / 0.004f) * Math.Min(1f, (seconds - t) / 0.05f);
            outp[i] = amp * env * (2.2f * lp + 0.6f * thump);
        }
        return outp;
    }

    // Filtered noise shaped by a level curve, cross-faded over its seam so that it loops without a click.
    private static float[] Loop(float seconds, Func<float, float> level, int seed, bool bright = false)
    {
        var rnd = new Random(seed);
        int n = (int)(seconds * Rate), fade = Rate / 5;
        // Makes 0.2 s more noise than the clip needs. That surplus is blended into the opening, so
        // the first output sample is raw[n], the direct successor of the last one, raw[n - 1], and
        // the restart sounds continuous.
        var raw = new float[n + fade];
        float a = 0f, b = 0f;
        for (int i = 0; i < raw.Length; i++)
        {
            // Wraps the time so that the surplus gets the level of the opening it is blended with.
            // This works only if the level curve repeats over the clip's length.
            float t = (float)(i % n) / Rate;
            float white = (float)(rnd.NextDouble() * 2 - 1);
            a += (white - a) * (bright ? 0.2f : 0.04f);
            b += (a - b) * 0.02f;
            // In bright mode the slow average b is subtracted, which takes the rumble out and
            // leaves a hiss; otherwise the low-passed noise is used as it is.
            raw[i] = (bright ? (a - b) * 1.6f : a * 1.5f) * level(t) * 0.5f;
        }
        var outp = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (i < fade)
            {
                float w = (float)i / fade;
                outp[i] = raw[i] * w + raw[n + i] * (1f - w);
            }
            else outp[i] = raw[i];
        }
        return outp;
    }

    /// <summary>
    /// One slow swell and three quicker ones per length, both whole cycles, so it closes on itself.
    /// The sum stays between about 0.05 and 0.85 and never turns negative.
    /// </summary>
    private static float Wind(float t, float length) => 0.45f + 0.35f * MathF.Sin(2f * MathF.PI * t / length) + 0.2f * MathF.Sin(2f * MathF.PI * 3f * t / length);

    private static float[] Chirps(float seconds, int count, float pitch, int seed)
    {
        var rnd = new Random(seed);
        int n = (int)(seconds * Rate);
        var outp = new float[n];
        float slot = seconds / count;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            int c = Math.Min(count - 1, (int)(t / slot));
            float local = (t - c * slot) / slot;
            float env = local < 0.5f ? MathF.Sin(MathF.PI * local / 0.5f) : 0f;
            // The pitch climbs 17.5% during the audible half of a slot, each chirp starts 5% above
            // the one before, and up to 20 Hz of random jitter roughens the tone.
            float f = pitch * (1f + 0.35f * local) * (1f + 0.05f * c) + (float)rnd.NextDouble() * 20f;
            phase += 2 * Math.PI * f / Rate;
            outp[i] = 0.25f * env * (float)Math.Sin(phase);
        }
        return outp;
    }
}
