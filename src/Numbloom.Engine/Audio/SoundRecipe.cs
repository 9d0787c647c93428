/*
 * Turns a JSON text into lists of timed notes and, on request, into stereo samples. Parse reads
 * the settings, has ReadVoice gather each voice's notes and then fixes Frames, so the length is
 * known before any sound is made. Render adds the voices together, runs echo and reverb over the
 * sum, treats the ends (wrapped for a loop, faded otherwise) and sets the loudness last. Rendering
 * only reads the parsed fields and takes its noise seeds from the recipe's name, so repeated calls
 * give the same samples. Note times are beats in the JSON and seconds once stored.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Numbloom.Engine;

/// <summary>
/// A sound described as notes played by simple instruments (assets/sounds/&lt;name&gt;.json; the format is in the
/// README there). Parsing is cheap and gives the length; <see cref="Render"/> synthesises 44.1 kHz stereo.
/// Every clip is brought to the same loudness (its loudest 20 ms at a fixed level) before its own "gain",
/// so levels stay consistent from one recipe to the next.
/// </summary>
public sealed partial class SoundRecipe
{
    private const int Sr = AudioSystem.SampleRate;

    /// <summary>Loudness every clip is brought to before its gain: the RMS of its loudest 20 ms.</summary>
    public const float TargetRms = 0.16f;

    /// <summary>No sample of a rendered clip goes above this.</summary>
    public const float PeakLimit = 0.8f;

    private readonly List<Voice> m_voices = new();
    private float m_gainDb;
    private bool m_loop;
    /// <summary>
    /// Seconds, already scaled by the beat; 0 means the length is worked out from the notes and
    /// effects.
    /// </summary>
    private float m_length;
    /// <summary>
    /// Null when the recipe has no such block, and Render then skips the step; the same holds for
    /// the reverb.
    /// </summary>
    private Echo? m_echo;
    private Reverb? m_reverb;
    private int m_seed;

    private SoundRecipe() { }

    /// <summary>The clip's length in frames (per channel).</summary>
    public int Frames { get; private set; }

    /// <summary>Whether the tail wraps onto the start so the clip loops without a seam.</summary>
    public bool Loop => m_loop;

    /// <summary>Reads a recipe; faults are reported through <paramref name="error"/>, and none gives no recipe.</summary>
    public static SoundRecipe? Parse(string name, string json, Action<string> error)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error($"Sound '{name}': the recipe is not a JSON object.");
                return null;
            }
            var r = new SoundRecipe { m_seed = StableHash(name) };
            // Seconds per beat: 120 bpm gives 0.5. Without a positive bpm a beat is one second, so
            // the recipe's beat times read as plain seconds.
            var beat = Num(root, "bpm", 0f) is var bpm and > 0f ? 60f / bpm : 1f;
            r.m_gainDb = Math.Clamp(Num(root, "gain", 0f), -40f, 12f);
            r.m_loop = root.TryGetProperty("loop", out var loopEl) && loopEl.ValueKind == JsonValueKind.True;
            r.m_length = Math.Max(0f, Num(root, "length", 0f) * beat);
            // Feedback stops at 0.9 so that repeats die away and the logarithm in ComputeFrames
            // stays below zero.
            if (root.TryGetProperty("echo", out var e) && e.ValueKind == JsonValueKind.Object)
                r.m_echo = new Echo(Math.Clamp(Num(e, "delay", 0.2f), 0.01f, 2f), Math.Clamp(Num(e, "feedback", 0.3f), 0f, 0.9f), Math.Clamp(Num(e, "mix", 0.3f), 0f, 1f));
            if (root.TryGetProperty("reverb", out var rv) && rv.ValueKind == JsonValueKind.Object)
                r.m_reverb = new Reverb(Math.Clamp(Num(rv, "room", 0.5f), 0f, 1f), Math.Clamp(Num(rv, "mix", 0.25f), 0f, 1f));

            if (root.TryGetProperty("voices", out var voices) && voices.ValueKind == JsonValueKind.Array)
            {
                var vi = 0;
                foreach (var v in voices.EnumerateArray())
                {
                    var voice = ReadVoice(name, v, beat, error);
                    // Each voice gets its own noise sequence. The counter also moves for voices
                    // dropped for having no notes, so a voice's seed depends on its place in the
                    // JSON array.
                    voice.seed = r.m_seed + 7919 * ++vi;
                    if (voice.notes.Count > 0) r.m_voices.Add(voice);
                }
            }
            if (r.m_voices.Count == 0)
            {
                error($"Sound '{name}': the recipe plays no notes.");
                return null;
            }
            // Must come after the voices, echo and reverb are read, since the length is derived
            // from all of them.
            r.Frames = r.ComputeFrames();
            return r;
        }
        catch (JsonException ex)
        {
            error($"Sound '{name}': the recipe is not valid JSON: {ex.Message}");
            return null;
        }
    }

    private int ComputeFrames()
    {
        // A given length wins even over notes that run past it: RenderVoice stops at the end of
        // its buffer, and only a loop keeps the overhang, for folding back.
        if (m_length > 0f) return Math.Max(1, (int)Math.Round(m_length * Sr));
        var end = 0f;
        foreach (var v in m_voices)
            foreach (var n in v.notes)
                end = Math.Max(end, n.start + n.duration + v.release);
        // Room for the effects to ring out: the longer of the two, not their sum. Reverb with room
        // 0.5 asks for 0.9 s. Echo counts the repeats until they fall to 2%: feedback 0.3 needs
        // ceil(3.25) = 4, which at a 0.2 s delay is 0.8 s. The tail is cut at 4 s and the whole
        // clip at 60 s.
        var tail = 0f;
        if (m_reverb is { } rv) tail = Math.Max(tail, 0.3f + 1.2f * rv.room);
        if (m_echo is { } ec && ec.feedback > 0.01f) tail = Math.Max(tail, ec.delay * MathF.Ceiling(MathF.Log(0.02f) / MathF.Log(ec.feedback)));
        end += Math.Min(tail, 4f);
        return Math.Max(1, (int)Math.Round(Math.Min(end, 60f) * Sr));
    }

    // ---------------------------------------------------------------- rendering

    /// <summary>Synthesises the clip: interleaved stereo, <see cref="Frames"/> frames.</summary>
    public float[] Render()
    {
        var frames = Frames;
        var extra = m_loop ? Math.Min(frames, 4 * Sr) : 0; // a loop's tail is folded back onto its start
        var total = frames + extra;
        var left = new float[total];
        var right = new float[total];
        // One scratch buffer serves all voices, so it has to be cleared before each; otherwise
        // earlier voices would be added again with the wrong pan.
        var mono = new float[total];
        foreach (var v in m_voices)
        {
            Array.Clear(mono);
            RenderVoice(v, mono);
            var (gl, gr) = Pan(v.pan);
            for (var i = 0; i < total; i++)
            {
                left[i] += mono[i] * gl;
                right[i] += mono[i] * gr;
            }
        }
        // Echo runs before reverb so that the repeats are reverberated too. Both run over the
        // extra frames, so a loop's fold below carries their tails as well.
        if (m_echo is { } echo) ApplyEcho(echo, left, right);
        if (m_reverb is { } reverb) ApplyReverb(reverb, left, right);

        if (m_loop)
        {
            // The extra part is no longer than the clip, so each frame past the end lands exactly
            // once on the start: with 1000 frames, frame 1003 is added to frame 3.
            for (var i = frames; i < total; i++)
            {
                left[i % frames] += left[i];
                right[i % frames] += right[i];
            }
            // Subtracting one constant shifts both sides of the join alike. A running filter or a
            // fade would treat the start and the end differently and make the seam audible.
            RemoveMean(left, frames);
            RemoveMean(right, frames);
        }
        else
        {
            // The fade comes after the filter, so the clip's last frame really is zero.
            BlockDc(left, frames);
            BlockDc(right, frames);
            Fade(left, right, frames);
        }

        // Measured last, on what will be heard. The recipe's gain is in decibels: -6 gives a
        // factor of about 0.5. A positive gain can push peaks past the limit, which the clamp
        // below then cuts.
        var gain = LoudnessGain(left, right, frames) * MathF.Pow(10f, m_gainDb / 20f);
        var outBuf = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            outBuf[2 * i] = Math.Clamp(left[i] * gain, -PeakLimit, PeakLimit);
            outBuf[2 * i + 1] = Math.Clamp(right[i] * gain, -PeakLimit, PeakLimit);
        }
        return outBuf;
    }

    /// <summary>
    /// Constant-power panning: the squares of the two gains add up to 1, so a sound keeps its
    /// loudness as it moves. Centre gives about 0.707 on each side, -1 gives (1, 0).
    /// </summary>
    private static (float l, float r) Pan(float pan)
    {
        var a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>
    /// Adds every note of the voice to the buffer, so chords and release tails overlap freely. Each
    /// note starts with fresh oscillators and filters, but the noise generator runs on from note to
    /// note, so repeated hits are not identical.
    /// </summary>
    private static void RenderVoice(Voice v, float[] mono)
    {
        // The lowest bit is forced on because the generator would stay at zero forever from a zero
        // state.
        var rng = new Noise((uint)v.seed | 1u);
        foreach (var n in v.notes)
        {
            var start = (int)Math.Round(n.start * Sr);
            var gate = Math.Max(1, (int)Math.Round(n.duration * Sr));
            var release = Math.Max(1, (int)Math.Round(v.release * Sr));
            var count = gate + release;
            // Equal temperament from A4: MIDI 60 gives 440 × 2^(-9/12), about 261.6 Hz. An
            // unpitched hit (NaN) uses 440 Hz, which matters only if the voice is not noise.
            var f0 = float.IsNaN(n.midi) ? 440f : 440f * MathF.Pow(2f, (n.midi - 69f) / 12f);
            var detune = MathF.Pow(2f, v.detuneCents / 1200f);
            // Phases count cycles, not radians. The second oscillator starts a quarter cycle in,
            // so the detuned pair does not begin in step.
            double phase = 0, phase2 = 0.25, modPhase = 0;
            float low = 0, band = 0, hpY = 0, hpX = 0, gateLevel = 0;
            // Coefficient of a one-pole high-pass at the given cutoff in Hz; 0 marks the filter as
            // off.
            var hpA = v.highpass > 0f ? 1f / (1f + 2f * MathF.PI * v.highpass / Sr) : 0f;
            var slideTime = v.slideTime > 0f ? v.slideTime : n.duration;
            var sweepTime = v.sweepTime > 0f ? v.sweepTime : n.duration;
            for (var i = 0; i < count; i++)
            {
                var idx = start + i;
                // A note placed before the clip's start loses its early frames, while its
                // envelope, slide and sweep still run on their own time through t.
                if (idx < 0) continue;
                if (idx >= mono.Length) break;
                var t = i / (float)Sr;

                float env;
                if (i < gate)
                {
                    env = Attack(v, t);
                    // Remembers the level on the last held frame, so the release starts from there
                    // without a jump even when a short note ends during its attack.
                    gateLevel = env;
                }
                else
                {
                    var r = (i - gate) / (float)release;
                    // The exponential alone would stop at 1% of the level; the linear factor
                    // brings it down to nothing. Halfway through, about 5% is left.
                    env = gateLevel * MathF.Exp(-4.6f * r) * (1f - r);
                }
                // Only checked in the release: the attack itself starts at 0, and leaving there
                // would drop the whole note.
                if (env <= 1e-5f && i >= gate) break;

                var semis = 0f;
                if (v.slide != 0f)
                {
                    var x = Math.Min(1f, t / slideTime);
                    // Eases out, so most of the slide happens early: a 12 semitone slide has
                    // covered 9 at half its time. Afterwards the pitch stays at the target.
                    semis += v.slide * (1f - (1f - x) * (1f - x));
                }
                // Vibrato grows in over the first 0.15 s, so a note starts on its true pitch.
                if (v.vibratoDepth > 0f) semis += v.vibratoDepth * MathF.Sin(2f * MathF.PI * v.vibratoRate * t) * Math.Min(1f, t / 0.15f);
                var f = semis == 0f ? f0 : f0 * MathF.Pow(2f, semis / 12f);
                var dt = f / Sr;

                var ph = phase;
                if (v.fmIndex > 0f)
                {
                    var index = v.fmIndex * (v.fmDecay > 0f ? MathF.Exp(-t / v.fmDecay) : 1f);
                    // The modulator bends only this sample's phase; the stored one moves on
                    // evenly, so the note keeps its pitch. The index is in radians, hence the
                    // division to get cycles.
                    ph += index * Math.Sin(2 * Math.PI * modPhase) / (2 * Math.PI);
                    modPhase += dt * v.fmRatio;
                    if (modPhase >= 1) modPhase -= Math.Floor(modPhase);
                }
                var s = Osc(v.wave, ph, dt, ref rng);
                if (v.detuneCents != 0f && v.wave != Wave.Noise)
                {
                    // Averaging keeps the pair at the level of one oscillator. The second runs
                    // without the FM offset.
                    s = 0.5f * (s + Osc(v.wave, phase2, dt * detune, ref rng));
                    phase2 += dt * detune;
                    if (phase2 >= 1) phase2 -= Math.Floor(phase2);
                }
                phase += dt;
                if (phase >= 1) phase -= Math.Floor(phase);

                if (v.lowpass > 0f)
                {
                    var x = Math.Min(1f, t / sweepTime);
                    // The cutoff moves in a straight line in Hz and then stays; an end of 0 means
                    // no sweep.
                    var cutoff = v.lowpassEnd > 0f ? v.lowpass + (v.lowpassEnd - v.lowpass) * x : v.lowpass;
                    // Two-integrator filter whose low and band states carry over between samples.
                    // The cutoff is held between 20 Hz and Sr / 6 = 7350 Hz, where fc reaches 2 ×
                    // sin(30°) = 1, so higher settings sound no brighter. More resonance means a
                    // smaller q and so less damping.
                    var fc = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, Sr / 6f) / Sr);
                    var q = 1f / Math.Max(0.5f, v.resonance);
                    low += fc * band;
                    var high = s - low - q * band;
                    band += fc * high;
                    s = low;
                }
                if (hpA > 0f)
                {
                    var y = hpA * (hpY + s - hpX);
                    hpX = s;
                    hpY = y;
                    s = y;
                }
                mono[idx] += s * env * n.velocity * v.volume;
            }
        }
    }

    /// <summary>
    /// Rises in a straight line to 1, then falls exponentially towards the sustain level; after the
    /// decay time 1% of the way is left, so sustain 0.5 is at 0.505. A decay of 0 keeps the level
    /// at 1 and ignores sustain. ReadVoice keeps the attack above 0, which the division needs.
    /// </summary>
    private static float Attack(Voice v, float t)
    {
        if (t < v.attack) return t / v.attack;
        var x = v.decay > 0f ? (t - v.attack) / v.decay : 0f;
        return v.sustain + (1f - v.sustain) * MathF.Exp(-4.6f * x);
    }

    /// <summary>
    /// One sample of the wave at a phase in cycles; dt is the phase step per sample, which tells
    /// Blep how wide to soften a jump. Noise ignores both and draws the next random value.
    /// </summary>
    private static float Osc(Wave wave, double phase, float dt, ref Noise rng)
    {
        var p = (float)(phase - Math.Floor(phase));
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            case Wave.Square:
                {
                    var s = p < 0.5f ? 1f : -1f;
                    s += Blep(p, dt);
                    // The falling edge sits at half a cycle, so the phase is shifted to bring it
                    // to 0, where Blep expects a jump; it is subtracted because this jump goes
                    // down.
                    var q = p + 0.5f;
                    s -= Blep(q - MathF.Floor(q), dt);
                    return s * 0.7f;
                }
            case Wave.Saw: return (2f * p - 1f - Blep(p, dt)) * 0.7f;
            default: return rng.Next();
        }
    }

    // Softens the jumps of square and saw so high notes do not alias into harsh whistles.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        // Non-zero only within one sample on either side of the wrap. Right at it the result is
        // -1, which puts a square's edge at 0, midway between its levels; half a sample later it
        // is -0.25.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static void ApplyEcho(Echo e, float[] left, float[] right)
    {
        // The delay lines are rings of d samples, each slot read before it is overwritten, so a
        // sample returns exactly d frames later: 0.2 s is 8820 frames.
        var d = Math.Max(1, (int)(e.delay * Sr));
        var lineL = new float[d];
        var lineR = new float[d];
        float lpL = 0, lpR = 0;
        var k = 0;
        for (var i = 0; i < left.Length; i++)
        {
            var dl = lineL[k];
            var dr = lineR[k];
            // Low-pass on the feedback path only: the first repeat is heard unfiltered, and each
            // further one has passed through it once more.
            lpL += 0.45f * (dl - lpL);
            lpR += 0.45f * (dr - lpR);
            // Ping-pong: each repeat crosses to the other side, a little darker.
            lineL[k] = 0.5f * (left[i] + right[i]) + e.feedback * lpR;
            lineR[k] = e.feedback * lpL;
            left[i] += e.mix * dl;
            right[i] += e.mix * dr;
            if (++k == d) k = 0;
        }
    }

    /// <summary>
    /// Delay lengths in samples. They differ so that the echoes of the parallel combs do not fall
    /// together; ReverbChannel scales these by room size but not the all-pass lengths.
    /// </summary>
    private static readonly int[] s_combs = { 1116, 1188, 1277, 1356 };
    private static readonly int[] s_allpasses = { 556, 441 };

    private static void ApplyReverb(Reverb r, float[] left, float[] right)
    {
        // Both wet channels are computed before either side is changed, since each reads left and
        // right. The offset of 23 samples makes the right side's delays longer, which gives the
        // reverb its width.
        var wetL = ReverbChannel(r, left, right, 0);
        var wetR = ReverbChannel(r, left, right, 23);
        for (var i = 0; i < left.Length; i++)
        {
            // The dry sound drops by only half the mix: mix 0.25 keeps 0.875 of it, and a full mix
            // still keeps half.
            left[i] = left[i] * (1f - 0.5f * r.mix) + wetL[i] * r.mix;
            right[i] = right[i] * (1f - 0.5f * r.mix) + wetR[i] * r.mix;
        }
    }

    private static float[] ReverbChannel(Reverb r, float[] left, float[] right, int spread)
    {
        var n = left.Length;
        var wet = new float[n];
        // Ranges from 0.72 to 0.98 over the room setting; it must stay below 1 or the combs would
        // never die away.
        var feedback = 0.72f + 0.26f * r.room;
        const float damp = 0.3f;
        var scale = 0.6f + 0.6f * r.room;
        foreach (var len0 in s_combs)
        {
            var len = (int)(len0 * scale) + spread;
            var buf = new float[len];
            float store = 0;
            var k = 0;
            for (var i = 0; i < n; i++)
            {
                var y = buf[k];
                // Low-pass inside the loop, so high tones fade faster than low ones on each round.
                store = y * (1f - damp) + store * damp;
                buf[k] = 0.25f * (left[i] + right[i]) * 0.5f + store * feedback;
                wet[i] += y;
                if (++k == len) k = 0;
            }
        }
        // These run one after the other over the summed combs, each rewriting wet in place and so
        // working on the result of the one before; they blur the separate echoes into a denser
        // tail.
        foreach (var len0 in s_allpasses)
        {
            var len = len0 + spread;
            var buf = new float[len];
            var k = 0;
            for (var i = 0; i < n; i++)
            {
                var b = buf[k];
                var x = wet[i];
                buf[k] = x + b * 0.5f;
                wet[i] = b - x;
                if (++k == len) k = 0;
            }
        }
        return wet;
    }

    private static void RemoveMean(float[] x, int frames)
    {
        double sum = 0;
        for (var i = 0; i < frames; i++) sum += x[i];
        var mean = (float)(sum / frames);
        for (var i = 0; i < frames; i++) x[i] -= mean;
    }

    private static void BlockDc(float[] x, int frames)
    {
        float prevX = 0, prevY = 0;
        const float r = 0.9985f; // about 10 Hz
        for (var i = 0; i < frames; i++)
        {
            var y = x[i] - prevX + r * prevY;
            // The input has to be saved before the slot is overwritten with the output, because
            // the next step needs the unfiltered value.
            prevX = x[i];
            prevY = y;
            x[i] = y;
        }
    }

    private static void Fade(float[] left, float[] right, int frames)
    {
        // At most 1 ms (44 frames) in and 6 ms (264 frames) out, each no more than a quarter of
        // the clip so they cannot overlap. Under 4 frames both are 0 and nothing is faded.
        var fadeIn = Math.Min(frames / 4, Sr / 1000);
        for (var i = 0; i < fadeIn; i++)
        {
            var g = i / (float)fadeIn;
            left[i] *= g;
            right[i] *= g;
        }
        var fadeOut = Math.Min(frames / 4, Sr * 6 / 1000);
        for (var i = 0; i < fadeOut; i++)
        {
            var g = i / (float)fadeOut;
            left[frames - 1 - i] *= g;
            right[frames - 1 - i] *= g;
        }
    }

    /// <summary>
    /// Slides an 882-frame (20 ms) window along the clip, adding the newest frame's energy and
    /// taking off the one that leaves, and keeps the loudest sum. A clip shorter than the window is
    /// averaged over its own length. Example: RMS 0.08 asks for gain 2, but a peak of 0.5 allows
    /// only 0.784 / 0.5 = 1.568, so that is returned.
    /// </summary>
    private static float LoudnessGain(float[] left, float[] right, int frames)
    {
        var window = Math.Max(1, Sr / 50);
        double sum = 0, best = 0;
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            sum += 0.5 * (left[i] * left[i] + right[i] * right[i]);
            if (i >= window) sum -= 0.5 * (left[i - window] * left[i - window] + right[i - window] * right[i - window]);
            best = Math.Max(best, sum);
            peak = Math.Max(peak, Math.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
        }
        var rms = Math.Sqrt(Math.Max(0, best) / Math.Min(window, frames));
        // A silent clip stays silent instead of dividing by almost nothing.
        if (rms < 1e-7 || peak < 1e-7) return 0f;
        var gain = (float)(TargetRms / rms);
        // Spiky sounds are held back by their peak instead of being clipped.
        return Math.Min(gain, PeakLimit * 0.98f / peak);
    }

    // ---------------------------------------------------------------- reading

    private static Voice ReadVoice(string name, JsonElement v, float beat, Action<string> error)
    {
        // An unknown or missing wave gives a sine, and other missing settings take the defaults
        // here. Envelope, slide and sweep times are in seconds whatever the bpm; only note and
        // sequence times follow the beat. The lower bounds on attack and release keep a note from
        // starting or ending with a click.
        var voice = new Voice
        {
            wave = Str(v, "wave") switch
            {
                "triangle" => Wave.Triangle,
                "square" => Wave.Square,
                "saw" => Wave.Saw,
                "noise" => Wave.Noise,
                _ => Wave.Sine,
            },
            volume = Math.Clamp(Num(v, "volume", 1f), 0f, 4f),
            attack = Math.Max(0.0005f, Num(v, "attack", 0.005f)),
            decay = Math.Max(0f, Num(v, "decay", 0.3f)),
            sustain = Math.Clamp(Num(v, "sustain", 0f), 0f, 1f),
            release = Math.Max(0.002f, Num(v, "release", 0.05f)),
            slide = Math.Clamp(Num(v, "slide", 0f), -48f, 48f),
            slideTime = Math.Max(0f, Num(v, "slideTime", 0f)),
            lowpass = Math.Max(0f, Num(v, "lowpass", 0f)),
            lowpassEnd = Math.Max(0f, Num(v, "lowpassEnd", 0f)),
            sweepTime = Math.Max(0f, Num(v, "sweepTime", 0f)),
            resonance = Math.Clamp(Num(v, "resonance", 0.7f), 0.5f, 8f),
            highpass = Math.Max(0f, Num(v, "highpass", 0f)),
            pan = Math.Clamp(Num(v, "pan", 0f), -1f, 1f),
            detuneCents = Math.Clamp(Num(v, "detune", 0f), -100f, 100f),
        };
        // Rate in Hz, then depth in semitones.
        if (v.TryGetProperty("vibrato", out var vib) && vib.ValueKind == JsonValueKind.Array && vib.GetArrayLength() >= 2)
        {
            voice.vibratoRate = vib[0].GetSingle();
            voice.vibratoDepth = Math.Clamp(vib[1].GetSingle(), 0f, 2f);
        }
        // Modulator frequency as a multiple of the note's, then index, then an optional decay in
        // seconds; without one the index stays constant.
        if (v.TryGetProperty("fm", out var fm) && fm.ValueKind == JsonValueKind.Array && fm.GetArrayLength() >= 2)
        {
            voice.fmRatio = fm[0].GetSingle();
            voice.fmIndex = Math.Clamp(fm[1].GetSingle(), 0f, 20f);
            voice.fmDecay = fm.GetArrayLength() >= 3 ? Math.Max(0f, fm[2].GetSingle()) : 0f;
        }
        var velocity = Math.Clamp(Num(v, "velocity", 1f), 0f, 2f);

        if (v.TryGetProperty("notes", out var notes) && notes.ValueKind == JsonValueKind.Array)
        {
            foreach (var n in notes.EnumerateArray())
            {
                if (n.ValueKind != JsonValueKind.Array || n.GetArrayLength() < 3)
                {
                    error($"Sound '{name}': a note is not [time, pitch, length(, velocity)]; skipped.");
                    continue;
                }
                var t = n[0].GetSingle() * beat;
                var d = Math.Max(0.001f, n[2].GetSingle() * beat);
                var vel = n.GetArrayLength() >= 4 ? n[3].GetSingle() : 1f;
                // A chord becomes one note per pitch, all with the same time and length.
                foreach (var pitch in Pitches(n[1], name, error)) voice.notes.Add(new Note(t, d, pitch, vel * velocity));
            }
        }

        // A voice may have both a note list and a sequence; these notes are added to the ones
        // above.
        if (Str(v, "seq") is { } seq)
        {
            var step = Math.Max(0.001f, Num(v, "step", 0.25f)) * beat;
            var at = Num(v, "at", 0f) * beat;
            var repeat = Math.Clamp((int)Num(v, "repeat", 1f), 1, 64);
            var gateFraction = Math.Clamp(Num(v, "gate", 0.9f), 0.05f, 1f);
            // Bar lines are only for the reader: they are dropped before counting, so they take up
            // no step.
            var tokens = seq.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(x => x != "|").ToArray();
            for (var rep = 0; rep < repeat; rep++)
            {
                // A repeat begins after the full pattern, rests and holds included. The held list
                // starts empty each time, so a leading "-" does not stretch the last note of the
                // previous round.
                var baseT = at + rep * tokens.Length * step;
                // Positions in voice.notes of the latest note or chord. Notes cannot be changed in
                // place, so a hold swaps in a longer copy at the same index. At a step of 0.125 s
                // and gate 0.9, "C4 -" lasts 0.1125 + 0.125 = 0.2375 s.
                var held = new List<int>();
                for (var i = 0; i < tokens.Length; i++)
                {
                    var tok = tokens[i];
                    if (tok == "-")
                    {
                        // Holds the notes before it one more step.
                        foreach (var h in held)
                        {
                            var old = voice.notes[h];
                            voice.notes[h] = old with { duration = old.duration + step };
                        }
                        continue;
                    }
                    held.Clear();
                    // The held list is already empty here, so a "-" after a rest extends nothing.
                    if (tok == ".") continue;
                    var vel = velocity;
                    var star = tok.IndexOf('*');
                    // The accent applies to the whole chord: "C4+E4*0.5" halves both notes. If the
                    // part after the star is not a number, the token is left whole and its last
                    // pitch is reported as not a note.
                    if (star > 0 && float.TryParse(tok[(star + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var accent))
                    {
                        vel *= Math.Clamp(accent, 0f, 2f);
                        tok = tok[..star];
                    }
                    foreach (var p in tok.Split('+'))
                    {
                        var midi = ParsePitch(p);
                        if (midi == null)
                        {
                            error($"Sound '{name}': '{p}' is not a note; skipped.");
                            continue;
                        }
                        held.Add(voice.notes.Count);
                        voice.notes.Add(new Note(baseT + i * step, step * gateFraction, midi.Value, vel));
                    }
                }
            }
        }
        return voice;
    }

    /// <summary>
    /// Runs as the caller loops, so a bad name in a chord is reported in turn and the other pitches
    /// still sound. Numbers are taken as MIDI pitches, fractions included; other JSON kinds give no
    /// notes.
    /// </summary>
    private static IEnumerable<float> Pitches(JsonElement el, string name, Action<string> error)
    {
        if (el.ValueKind == JsonValueKind.Number)
        {
            yield return el.GetSingle();
            yield break;
        }
        if (el.ValueKind != JsonValueKind.String) yield break;
        foreach (var p in el.GetString()!.Split('+'))
        {
            var midi = ParsePitch(p);
            if (midi == null) error($"Sound '{name}': '{p}' is not a note; skipped.");
            else yield return midi.Value;
        }
    }

    /// <summary>"C4" is MIDI 60, "A4" 69, "F#3", "Bb5"; "x" is an unpitched hit (noise).</summary>
    internal static float? ParsePitch(string text)
    {
        text = text.Trim();
        // NaN stands for "no pitch"; RenderVoice tests for it before working out a frequency.
        if (text is "x" or "X") return float.NaN;
        var m = NoteName().Match(text);
        if (!m.Success) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : null;
        var semis = char.ToUpperInvariant(m.Groups[1].Value[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            _ => 11,
        };
        if (m.Groups[2].Value == "#") semis++;
        else if (m.Groups[2].Value == "b") semis--;
        // Octave -1 starts at MIDI 0, hence the + 1: "Bb5" is 12 × 6 + 10 = 82.
        return 12 * (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) + 1) + semis;
    }

    [GeneratedRegex("^([A-Ga-g])([#b]?)(-?[0-9])$")]
    private static partial Regex NoteName();

    /// <summary>
    /// Falls back when the value is missing, not a number or too large for a float, so one bad
    /// setting does not reject the recipe.
    /// </summary>
    private static float Num(JsonElement el, string prop, float fallback) =>
        el.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) ? f : fallback;

    private static string? Str(JsonElement el, string prop) =>
        el.TryGetProperty(prop, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// string.GetHashCode differs between runs of the program, which would change the noise each
    /// time; this hash depends on the characters alone. It relies on uint multiplication wrapping,
    /// and the mask keeps the result from being negative.
    /// </summary>
    private static int StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var ch in s) h = (h ^ ch) * 16777619u;
        return (int)(h & 0x7FFFFFFF);
    }

    private enum Wave { Sine, Triangle, Square, Saw, Noise }

    private sealed class Voice
    {
        internal Wave wave;
        /// <summary>
        /// Times are in seconds, slide and vibrato depth in semitones, filter cutoffs in Hz. A zero
        /// slide, vibrato depth, FM index, cutoff or detune switches that stage off in RenderVoice.
        /// </summary>
        internal float volume = 1, attack, decay, sustain, release, slide, slideTime, vibratoRate, vibratoDepth;
        internal float fmRatio, fmIndex, fmDecay, lowpass, lowpassEnd, sweepTime, resonance = 0.7f, highpass, pan, detuneCents;
        internal int seed;
        internal readonly List<Note> notes = new();
    }

    private readonly record struct Note(float start, float duration, float midi, float velocity);

    private readonly record struct Echo(float delay, float feedback, float mix);

    private readonly record struct Reverb(float room, float mix);

    /// <summary>
    /// Xorshift generator held in a mutable struct: pass it by ref, as Osc does, because a copy
    /// would hand out the same values again.
    /// </summary>
    private struct Noise
    {
        private uint m_state;

        internal Noise(uint seed) => m_state = seed;

        internal float Next()
        {
            m_state ^= m_state << 13;
            m_state ^= m_state >> 17;
            m_state ^= m_state << 5;
            // Maps the full uint range onto -1 to 1.
            return (m_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
