namespace Bottlebrush.Engine.Loading;

/// <summary>
/// Sounds by name: <c>sounds/NAME.wav</c> when the file exists (16-bit PCM, mono or stereo,
/// any rate), else the synthesised sound of that name in <c>sounds/sounds.jsonc</c>.
/// Each sound is made once and shared. A recorded line spoken in other languages too has a
/// file per language, <c>sounds/CODE/NAME.wav</c>, each read when first heard.
/// </summary>
public sealed class SoundBank
{
    public const int SynthRate = Synth.Rate;
    internal const string SynthFile = "sounds/sounds.jsonc";

    private readonly ContentLibrary _content;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private Dictionary<string, SynthSound>? _synth;

    internal SoundBank(ContentLibrary content) => _content = content;

    /// <summary>The sound of that name; throws <see cref="SceneFileException"/> when there is none or its file is broken.</summary>
    public AudioClip Get(string name)
    {
        if (TryGet(name, out var clip)) return clip;
        throw new SceneFileException(_content.Display(SynthFile), 0, "", $"unknown sound \"{name}\" (no sounds/{name}.wav and no entry here)");
    }

    /// <summary>False when there is no sound of that name; throws <see cref="SceneFileException"/> when its file is broken.</summary>
    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out clip!)) return true;
        clip = null!;
        if (!ContentLibrary.IsPlainName(name)) return false;
        var wavRel = "sounds/" + name + ".wav";
        if (_content.TryReadBytes(wavRel, ContentKind.Sound, out var wav))
        {
            clip = WavFile.Read(name, wav, _content.Display(wavRel));
            clip.SpeaksIn(language => SpokenIn(name, language));
        }
        else if (Synthesised.TryGetValue(name, out var sound))
            clip = new AudioClip(name, sound.Render, Synth.SampleCount(sound), Synth.Rate) { RingsOut = sound.RingsOut };
        else return false;
        _clips[name] = clip;
        return true;
    }

    /// <summary>Line <paramref name="name"/> as recorded in <paramref name="language"/>, or null when it was not.</summary>
    private AudioClip? SpokenIn(string name, string language)
    {
        var rel = "sounds/" + language + "/" + name + ".wav";
        if (Languages.Find(language) != language || !_content.TryReadBytes(rel, ContentKind.Sound, out var wav)) return null;
        return WavFile.Read(name, wav, _content.Display(rel));
    }

    /// <summary>Every sound name there is: the synthesised ones and the .wav files.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new SortedSet<string>(Synthesised.Keys, StringComparer.Ordinal);
            var dir = Path.Combine(_content.ContentDir, "sounds");
            if (Directory.Exists(dir))
                foreach (var f in Directory.GetFiles(dir, "*.wav")) names.Add(Path.GetFileNameWithoutExtension(f));
            return names.ToList();
        }
    }

    /// <summary>Makes every sound once, so a broken one shows before play.</summary>
    public void ValidateAll()
    {
        foreach (var name in Names)
            if (TryGet(name, out var clip))
            {
                _ = clip.Samples;
                foreach (var (language, _) in Languages.All) _ = clip.In(language).Samples;
            }
    }

    private Dictionary<string, SynthSound> Synthesised => _synth ??= ReadSynth();

    private Dictionary<string, SynthSound> ReadSynth()
    {
        if (!_content.TryReadBytes(SynthFile, ContentKind.Data, out var bytes)) return new Dictionary<string, SynthSound>();
        var display = _content.Display(SynthFile);
        return Synth.ParseFile(JsonTree.Parse(bytes, display), display);
    }
}

/// <summary>Reads the samples of a .wav file: 16-bit PCM (stereo mixed down to mono), or
/// mono IMA ADPCM, a quarter of the size, for the recorded voices.</summary>
internal static class WavFile
{
    public static AudioClip Read(string name, byte[] b, string display)
    {
        SceneFileException Bad(string problem) => new(display, 0, "", problem);
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) throw Bad("not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0, blockAlign = 0, factSamples = -1;
        bool pcm = false, adpcm = false, haveFormat = false;
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > b.Length) size = b.Length - body; // a truncated last chunk still plays what it has
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16) throw Bad("the format chunk is too short");
                int format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                // WAVE_FORMAT_EXTENSIBLE carries the real format in its sub-format GUID's first two bytes.
                pcm = format == 1 || (format == 0xFFFE && size >= 26 && BitConverter.ToUInt16(b, body + 24) == 1);
                adpcm = format == ImaAdpcm.Format;
                blockAlign = BitConverter.ToUInt16(b, body + 12);
                haveFormat = true;
            }
            else if (Tag(b, pos, "fact") && size >= 4) factSamples = BitConverter.ToInt32(b, body);
            else if (Tag(b, pos, "data"))
            {
                if (!haveFormat) throw Bad("the data chunk comes before the format chunk");
                if (rate is < 1000 or > 192000) throw Bad($"sample rate {rate} is out of range");
                if (adpcm)
                {
                    if (channels != 1 || bits != 4) throw Bad($"only mono 4-bit IMA ADPCM is read (this file has {channels} channels of {bits} bits)");
                    if (blockAlign <= ImaAdpcm.HeaderBytes) throw Bad($"IMA ADPCM block size {blockAlign} is too small");
                    var decoded = ImaAdpcm.Decode(b.AsSpan(body, size), blockAlign);
                    // The last block is padded out; the fact chunk says where the sound ends.
                    if (factSamples >= 0 && factSamples < decoded.Length) decoded = decoded[..factSamples];
                    return new AudioClip(name, decoded, rate);
                }
                if (!pcm || bits != 16) throw Bad($"only 16-bit PCM is read (this file is {bits}-bit{(pcm ? "" : ", not PCM")})");
                if (channels is not (1 or 2)) throw Bad($"only mono or stereo is read (this file has {channels} channels)");
                int frames = size / (2 * channels);
                var samples = new short[frames];
                for (int i = 0; i < frames; i++)
                {
                    int at = body + i * 2 * channels;
                    samples[i] = channels == 1
                        ? BitConverter.ToInt16(b, at)
                        : (short)((BitConverter.ToInt16(b, at) + BitConverter.ToInt16(b, at + 2)) / 2);
                }
                return new AudioClip(name, samples, rate);
            }
            pos = body + size + (size & 1); // chunks are padded to even sizes
        }
        throw Bad(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];
}

/// <summary>
/// The IMA ADPCM decoder: each block starts with the first sample and a step index, and every
/// nibble after it (low nibble first) moves the sample by a step that grows and shrinks with
/// the signal.
/// </summary>
internal static class ImaAdpcm
{
    public const int Format = 0x11;
    public const int HeaderBytes = 4;

    private static readonly int[] IndexChange = { -1, -1, -1, -1, 2, 4, 6, 8 };

    private static readonly int[] Steps =
    {
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428, 4871,
        5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350, 22385, 24623,
        27086, 29794, 32767,
    };

    public static short[] Decode(ReadOnlySpan<byte> data, int blockAlign)
    {
        var samples = new List<short>(data.Length * 2);
        for (int at = 0; at + HeaderBytes <= data.Length; at += blockAlign)
        {
            var block = data.Slice(at, Math.Min(blockAlign, data.Length - at));
            int sample = (short)(block[0] | block[1] << 8);
            int index = Math.Clamp((int)block[2], 0, Steps.Length - 1);
            samples.Add((short)sample);
            for (int i = HeaderBytes; i < block.Length; i++)
            {
                Next(block[i] & 0x0F, ref sample, ref index, samples);
                Next(block[i] >> 4, ref sample, ref index, samples);
            }
        }
        return samples.ToArray();
    }

    private static void Next(int nibble, ref int sample, ref int index, List<short> samples)
    {
        int step = Steps[index];
        int diff = step >> 3;
        if ((nibble & 4) != 0) diff += step;
        if ((nibble & 2) != 0) diff += step >> 1;
        if ((nibble & 1) != 0) diff += step >> 2;
        sample = Math.Clamp((nibble & 8) != 0 ? sample - diff : sample + diff, short.MinValue, short.MaxValue);
        index = Math.Clamp(index + IndexChange[nibble & 7], 0, Steps.Length - 1);
        samples.Add((short)sample);
    }
}
