/*
 * Turns lists of notes into short mono clips by computing the samples, with no audio files
 * involved. Each preset passes fixed notes to Render, which sizes one buffer to the latest note
 * end, adds every note into it, scales the sum to a fixed peak and wraps it as an AudioClip.
 * Nothing is cached, so each preset call synthesises a new clip.
 */
namespace Zuq.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A small synthesiser for short effects: notes with a pitch sweep, an attack/decay envelope and a
/// waveform, mixed into a mono clip at 44100 Hz. The presets are the game's effects.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>
    /// Volume only balances notes within one clip, since Render rescales the sum: Click's lone note
    /// at 0.6 still peaks at 0.5.
    /// </summary>
    public readonly record struct Note(float Start, float Duration, float FromHz, float ToHz, Waveform Wave = Waveform.Sine, float Volume = 1f, float Attack = 0.005f);

    public static AudioClip Render(string name, params Note[] notes)
    {
        float end = 0;
        foreach (var n in notes) end = MathF.Max(end, n.Start + n.Duration);
        if (end > 10f) throw new ArgumentException("an effect lasts at most 10 seconds", nameof(notes));
        // At least one sample, so an empty note list gives a silent clip.
        var buf = new float[Math.Max(1, (int)(end * Rate) + 1)];
        // The fixed seed makes the same notes render to the same samples each time.
        uint noise = 0x12345678u;
        foreach (var n in notes)
        {
            int s0 = (int)(n.Start * Rate), len = Math.Max(1, (int)(n.Duration * Rate));
            double phase = 0;
            for (int i = 0; i < len && s0 + i < buf.Length; i++)
            {
                float t = (float)i / len;
                // The sweep is geometric, so equal times cover equal musical intervals: Jump's 260
                // to 720 Hz passes about 433 Hz halfway, not 490.
                float hz = n.FromHz * MathF.Pow(n.ToHz / MathF.Max(1f, n.FromHz), t);
                // Phase is accumulated in cycles because the frequency changes per sample;
                // computing it as time times hz would bend the sweep.
                phase += hz / Rate;
                float ph = (float)(phase - Math.Floor(phase));
                float w = n.Wave switch
                {
                    Waveform.Square => ph < 0.5f ? 1f : -1f,
                    Waveform.Triangle => 4f * MathF.Abs(ph - 0.5f) - 1f,
                    Waveform.Saw => 2f * ph - 1f,
                    Waveform.Noise => (noise = noise * 1664525u + 1013904223u) / (float)uint.MaxValue * 2f - 1f,
                    _ => MathF.Sin(ph * MathF.Tau),
                };
                float secs = (float)i / Rate;
                // Attack and decay both run from the note's start: 0.01 s into Jump the ramp is
                // 0.5 and the decay about 0.91, giving about 0.46.
                float env = MathF.Min(1f, secs / MathF.Max(1e-4f, n.Attack)) * MathF.Pow(1f - t, 2f);
                buf[s0 + i] += w * env * n.Volume;
            }
        }
        float peak = 0;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        // Mixed quiet: the loudest sample sits at 0.5.
        if (peak > 0) for (int i = 0; i < buf.Length; i++) buf[i] *= 0.5f / peak;
        return AudioClip.Create(name, buf, 1, Rate);
    }

    /// <summary>A soft rising whoop.</summary>
    public static AudioClip Jump() => Render("jump", new Note(0, 0.22f, 260, 720, Waveform.Triangle, 1f, 0.02f));

    /// <summary>A bright two-tone ding.</summary>
    public static AudioClip Coin() => Render("coin",
        new Note(0, 0.09f, 988, 988, Waveform.Square, 0.5f),
        new Note(0.07f, 0.3f, 1319, 1319, Waveform.Sine, 1f));

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Win() => Render("win",
        new Note(0.00f, 0.18f, 523, 523, Waveform.Triangle),
        new Note(0.12f, 0.18f, 659, 659, Waveform.Triangle),
        new Note(0.24f, 0.18f, 784, 784, Waveform.Triangle),
        new Note(0.36f, 0.45f, 1047, 1047, Waveform.Triangle));

    /// <summary>A low falling bonk.</summary>
    public static AudioClip Lose() => Render("lose",
        new Note(0, 0.35f, 220, 90, Waveform.Sine, 1f),
        new Note(0, 0.06f, 400, 200, Waveform.Noise, 0.3f));

    /// <summary>A short button click.</summary>
    public static AudioClip Click() => Render("click", new Note(0, 0.035f, 1800, 900, Waveform.Square, 0.6f, 0.001f));
}
