namespace Bottlebrush.Engine.Loading;

internal enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>One voice of a note: a waveform gliding from one frequency to another under an attack/decay envelope.</summary>
internal sealed record SynthLayer(Wave Wave, double Freq, double To, double Start, double Length, double Attack, double Decay, double Volume);

internal sealed record SynthNote(double Duration, double Gap, SynthLayer[] Layers);

/// <summary>A sound made of notes played one after another.</summary>
internal sealed record SynthSound(string Name, double Volume, SynthNote[] Notes, bool RingsOut = false)
{
    public short[] Render() => Synth.Render(this);
}

/// <summary>
/// The small synthesiser behind <c>sounds.jsonc</c>. Rendering is deterministic (the noise
/// is seeded from the sound's name), so every run hears the same samples.
/// </summary>
internal static class Synth
{
    public const int Rate = 22050;
    private const double MaxSeconds = 10;

    public static Dictionary<string, SynthSound> ParseFile(JNode root, string file)
    {
        var loc = new Loc(file, root.Line, "");
        if (root.Kind != JKind.Object) throw loc.Error("expected an object of sounds by name");
        var sounds = new Dictionary<string, SynthSound>(StringComparer.Ordinal);
        foreach (var p in root.Props)
        {
            var sLoc = loc.At(p.Value, p.Key);
            if (!ContentLibrary.IsPlainName(p.Key)) throw sLoc.Error("a sound name cannot hold '/', '\\' or ':'");
            sounds[p.Key] = ParseSound(p.Key, p.Value, sLoc);
        }
        return sounds;
    }

    private static SynthSound ParseSound(string name, JNode node, Loc loc)
    {
        if (node.Kind != JKind.Object) throw loc.Error("expected a sound { \"volume\"?, \"ringsOut\"?, \"notes\": [...] }");
        double volume = 0.8;
        bool ringsOut = false;
        SynthNote[]? notes = null;
        foreach (var p in node.Props)
        {
            var k = loc.At(p.Value, p.Key);
            switch (p.Key)
            {
                case "volume": volume = Num(p.Value, k, 0, 1); break;
                case "ringsOut":
                    if (p.Value.Kind is not (JKind.True or JKind.False)) throw k.Error($"expected true or false, found {p.Value.Describe()}");
                    ringsOut = p.Value.Kind == JKind.True;
                    break;
                case "notes":
                    if (p.Value.Kind != JKind.Array || p.Value.Items.Count == 0) throw k.Error("expected a list of at least one note");
                    notes = p.Value.Items.Select((n, i) => ParseNote(n, k.At(n, i))).ToArray();
                    break;
                default: throw k.Error($"unknown key \"{p.Key}\" of a sound (volume, ringsOut, notes)");
            }
        }
        if (notes is null) throw loc.Error("a sound needs \"notes\"");
        if (notes.Sum(n => n.Duration + n.Gap) > MaxSeconds) throw loc.Error($"a sound lasts at most {MaxSeconds} seconds");
        return new SynthSound(name, volume, notes, ringsOut);
    }

    private static SynthNote ParseNote(JNode node, Loc loc)
    {
        if (node.Kind != JKind.Object) throw loc.Error("expected a note { \"duration\", \"gap\"?, \"layers\": [...] }");
        double duration = -1, gap = 0;
        JNode? layers = null;
        Loc layersLoc = loc;
        foreach (var p in node.Props)
        {
            var k = loc.At(p.Value, p.Key);
            switch (p.Key)
            {
                case "duration": duration = Num(p.Value, k, 0.001, MaxSeconds); break;
                case "gap": gap = Num(p.Value, k, 0, MaxSeconds); break;
                case "layers":
                    if (p.Value.Kind != JKind.Array || p.Value.Items.Count == 0) throw k.Error("expected a list of at least one layer");
                    layers = p.Value;
                    layersLoc = k;
                    break;
                default: throw k.Error($"unknown key \"{p.Key}\" of a note (duration, gap, layers)");
            }
        }
        if (duration < 0) throw loc.Error("a note needs a \"duration\" in seconds");
        if (layers is null) throw loc.Error("a note needs \"layers\"");
        return new SynthNote(duration, gap, layers.Items.Select((n, i) => ParseLayer(n, layersLoc.At(n, i), duration)).ToArray());
    }

    private static SynthLayer ParseLayer(JNode node, Loc loc, double noteDuration)
    {
        if (node.Kind != JKind.Object) throw loc.Error("expected a layer { \"wave\", \"freq\", ... }");
        Wave? wave = null;
        double freq = -1, to = -1, start = 0, length = -1, attack = 0.005, decay = -1, volume = 1;
        foreach (var p in node.Props)
        {
            var k = loc.At(p.Value, p.Key);
            switch (p.Key)
            {
                case "wave":
                    if (p.Value.Kind != JKind.String || !Enum.TryParse<Wave>(p.Value.Text, ignoreCase: true, out var w) || !Enum.IsDefined(w) || char.IsDigit(p.Value.Text![0]))
                        throw k.Error($"expected one of sine, triangle, square, saw, noise, found {p.Value.Describe()}");
                    wave = w;
                    break;
                case "freq": freq = Num(p.Value, k, 1, Rate / 2.0); break;
                case "to": to = Num(p.Value, k, 1, Rate / 2.0); break;
                case "start": start = Num(p.Value, k, 0, noteDuration); break;
                case "length": length = Num(p.Value, k, 0.001, MaxSeconds); break;
                case "attack": attack = Num(p.Value, k, 0, MaxSeconds); break;
                case "decay": decay = Num(p.Value, k, 0, MaxSeconds); break;
                case "volume": volume = Num(p.Value, k, 0, 1); break;
                default: throw k.Error($"unknown key \"{p.Key}\" of a layer (wave, freq, to, start, length, attack, decay, volume)");
            }
        }
        if (wave is null) throw loc.Error("a layer needs a \"wave\"");
        if (freq < 0)
        {
            if (wave != Wave.Noise) throw loc.Error("a layer needs a \"freq\" in Hz");
            freq = Rate / 2.0; // unfiltered noise
        }
        if (to < 0) to = freq;
        if (length < 0) length = Math.Max(0.001, noteDuration - start);
        attack = Math.Min(attack, length);
        if (decay < 0) decay = length - attack; // by default a struck sound: it fades from its peak to the end
        decay = Math.Min(decay, length - attack);
        return new SynthLayer(wave.Value, freq, to, start, length, attack, decay, volume);
    }

    private static double Num(JNode n, Loc loc, double min, double max)
    {
        if (n.Kind != JKind.Number) throw loc.Error($"expected a number, found {n.Describe()}");
        if (n.Number < min || n.Number > max) throw loc.Error($"{n.Text} is outside {min}..{max}");
        return n.Number;
    }

    /// <summary>How many samples <see cref="Render"/> makes of the sound, without making them.</summary>
    public static int SampleCount(SynthSound sound)
    {
        double at = 0, end = 0;
        foreach (var note in sound.Notes)
        {
            foreach (var layer in note.Layers) end = Math.Max(end, at + layer.Start + layer.Length);
            at += note.Duration + note.Gap;
        }
        return Math.Min(MixLength(sound), (int)Math.Ceiling(Math.Max(at, end) * Rate));
    }

    private static int MixLength(SynthSound sound) =>
        (int)Math.Ceiling(sound.Notes.Sum(n => Math.Max(n.Duration, n.Layers.Max(l => l.Start + l.Length)) + n.Gap) * Rate) + 1;

    public static short[] Render(SynthSound sound)
    {
        var mix = new double[MixLength(sound)];
        uint seed = Fnv(sound.Name);
        double at = 0;
        foreach (var note in sound.Notes)
        {
            foreach (var layer in note.Layers)
            {
                seed = seed * 1664525u + 1013904223u;
                AddLayer(mix, (int)Math.Round((at + layer.Start) * Rate), layer, seed | 1);
            }
            at += note.Duration + note.Gap;
        }
        var samples = new short[SampleCount(sound)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Round(SoftClip(mix[i] * sound.Volume) * short.MaxValue);
        return samples;
    }

    private static void AddLayer(double[] mix, int offset, SynthLayer l, uint noise)
    {
        int count = (int)Math.Round(l.Length * Rate);
        double phase = 0, low = 0;
        for (int i = 0; i < count && offset + i < mix.Length; i++)
        {
            double t = i / (double)Rate;
            double u = t / l.Length;
            // Glides are exponential, so a sweep sounds even across octaves.
            double f = l.Freq * Math.Pow(l.To / l.Freq, u);
            double s;
            if (l.Wave == Wave.Noise)
            {
                noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                double white = noise / (double)uint.MaxValue * 2 - 1;
                // One-pole low-pass: freq is the cut-off, which keeps hiss soft rather than harsh.
                double a = 1 - Math.Exp(-2 * Math.PI * f / Rate);
                low += a * (white - low);
                s = low * Math.Min(3, 1 + 6000 / Math.Max(f, 1) * 0.1);
            }
            else
            {
                phase += f / Rate;
                phase -= Math.Floor(phase);
                s = Shape(l.Wave, phase);
            }
            mix[offset + i] += s * l.Volume * Envelope(t, l);
        }
    }

    private static double Shape(Wave wave, double phase)
    {
        double x = 2 * Math.PI * phase;
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(x);
            case Wave.Triangle: return 1 - 4 * Math.Abs(phase - 0.5);
            case Wave.Square:
                // A rounded square: the edges of a hard one buzz.
                return Math.Tanh(3 * Math.Sin(x)) / Math.Tanh(3);
            default:
            {
                // A saw from its first harmonics only, for the same reason.
                double s = 0;
                for (int h = 1; h <= 8; h++) s += Math.Sin(h * x) / h;
                return s * 0.55;
            }
        }
    }

    private static double Envelope(double t, SynthLayer l)
    {
        double e = l.Attack > 0 && t < l.Attack ? t / l.Attack : 1;
        double fromEnd = l.Length - t;
        if (l.Decay > 0 && fromEnd < l.Decay)
        {
            double d = Math.Max(0, fromEnd / l.Decay);
            e *= d * d;
        }
        // A few samples of fade at the very end, so no note ends with a click.
        double tail = 0.003;
        if (fromEnd < tail) e *= Math.Max(0, fromEnd / tail);
        return e;
    }

    private static double SoftClip(double x)
    {
        double a = Math.Abs(x);
        if (a <= 0.8) return x;
        return Math.Sign(x) * (0.8 + 0.2 * Math.Tanh((a - 0.8) / 0.2));
    }

    private static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }
}
