/*
 * Checks how a sound name becomes samples, either from a WAV file or from notes described in
 * sounds.jsonc, and how bad input is reported. Each test writes its files into a temporary content
 * folder with Synth and Wav, or copies fixtures there, and only then asks Bank for a SoundBank
 * over that folder. The length tests also cover the shipped content, because a clip reports its
 * length before its samples are made.
 */
using Bottlebrush.Engine;
using Bottlebrush.Engine.Loading;

namespace Bottlebrush.Tests.Loading;

public sealed class SoundBankTests : IDisposable
{
    /// <summary>
    /// The last folder must be named "content", since the expected messages begin with it. The
    /// unique folder above it gives a test room for a file outside the content, and Dispose deletes
    /// from there.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-sounds-" + Guid.NewGuid().ToString("N"), "content");

    public SoundBankTests() => Directory.CreateDirectory(Path.Combine(_dir, "sounds"));

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_dir)!, recursive: true);

    /// <summary>
    /// Each call opens a new library, so two calls share no clip and a sound is made afresh for
    /// each.
    /// </summary>
    private SoundBank Bank() => new ContentLibrary(_dir, Array.Empty<System.Reflection.Assembly>(), new DebugLog()).Sounds;

    private void Synth(string json) => File.WriteAllText(Path.Combine(_dir, "sounds", "sounds.jsonc"), json);

    /// <summary>
    /// Builds a WAV file in memory. The samples are written as 16-bit values whatever bits says;
    /// bits changes only the header, which is enough to test that another depth is refused.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int bits, short[] samples, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int data = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // RIFF chunks start at even offsets, so the 3 bytes of data are followed by a zero that
        // the size leaves out. A reader that ignores the padding would miss the fmt chunk.
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size at offset 4 leaves out the first 8 bytes and is known only once everything
        // is written, so it replaces the 0 put there earlier.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }

    /// <summary>
    /// Each left and right pair becomes its average: (1000 + 3000) / 2 = 2000, (-2000 - 4000) / 2 =
    /// -3000 and (7 + 9) / 2 = 8. The 44100 Hz rate also shows that the file was used, as
    /// synthesised sounds have 22050.
    /// </summary>
    [Fact]
    public void A_wav_file_wins_over_the_synthesised_sound_and_stereo_is_mixed_to_mono()
    {
        Synth("""{ "door": { "notes": [ { "duration": 0.1, "layers": [ { "wave": "sine", "freq": 440 } ] } ] } }""");
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "door.wav"), Wav(2, 44100, 16, new short[] { 1000, 3000, -2000, -4000, 7, 9 }, extraChunk: true));
        var clip = Bank().Get("door");
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(new short[] { 2000, -3000, 8 }, clip.Samples);
    }

    [Fact]
    public void A_mono_ima_adpcm_wav_decodes_to_the_samples_sox_decodes_it_to()
    {
        var fixtures = LoaderFixtures.FixtureDir("adpcm");
        File.Copy(Path.Combine(fixtures, "sweep_ima.wav"), Path.Combine(_dir, "sounds", "sweep.wav"));
        File.Copy(Path.Combine(fixtures, "sweep_pcm.wav"), Path.Combine(_dir, "sounds", "decoded.wav"));
        var bank = Bank();
        var clip = bank.Get("sweep");
        Assert.Equal(8000, clip.SampleRate);
        Assert.Equal(1200, clip.Samples.Length); // the fact chunk's count, not the padded last block
        // sox decodes the padding of the last block too; the sound itself must match exactly.
        Assert.Equal(bank.Get("decoded").Samples[..1200], clip.Samples);
    }

    [Fact]
    public void A_wav_that_is_not_16_bit_pcm_is_refused_with_its_file_named()
    {
        File.WriteAllBytes(Path.Combine(_dir, "sounds", "old.wav"), Wav(1, 8000, 8, new short[] { 1, 2 }));
        var e = Assert.Throws<SceneFileException>(() => Bank().Get("old"));
        Assert.Equal("content/sounds/old.wav: only 16-bit PCM is read (this file is 8-bit)", e.Message);
    }

    [Fact]
    public void Synthesised_sounds_are_the_same_every_time_and_follow_their_notes()
    {
        Synth("""
        {
          // two notes and a gap: 0.1 + 0.05 + 0.2 seconds
          "hiss": { "volume": 0.5, "notes": [
            { "duration": 0.1, "gap": 0.05, "layers": [ { "wave": "noise", "freq": 2000 } ] },
            { "duration": 0.2, "layers": [ { "wave": "square", "freq": 300, "to": 600, "attack": 0.01, "decay": 0.05 } ] },
          ] },
        }
        """);
        var a = Bank().Get("hiss");
        var b = Bank().Get("hiss");
        Assert.False(a.RingsOut);
        Assert.Equal(22050, a.SampleRate);
        // 0.35 s at 22050 Hz is 7717.5 samples, rounded up to 7718 so that the end is not cut off.
        Assert.Equal((int)Math.Ceiling(0.35 * 22050), a.Samples.Length);
        Assert.Equal(a.Samples, b.Samples);
        // The gap is silent; both notes are not.
        var gap = a.Samples.AsSpan((int)(0.105 * 22050), (int)(0.04 * 22050)).ToArray();
        // The window runs from 0.105 s for 0.04 s, a little inside the gap from 0.1 to 0.15 s, so
        // rounding at the note edges cannot touch it.
        Assert.All(gap, s => Assert.Equal(0, s));
        Assert.Contains(a.Samples.Take(2205), s => Math.Abs((int)s) > 1000);
        Assert.Contains(a.Samples.Skip((int)(0.2 * 22050)), s => Math.Abs((int)s) > 1000);
        // A volume of 0.5 caps the peak at half of full scale; the extra 1 allows for rounding.
        Assert.True(a.Samples.Max(s => Math.Abs((int)s)) <= short.MaxValue * 0.5 + 1);
    }

    // A silent run never makes the samples, so a sound's length must be right before they exist.
    [Theory]
    [InlineData("""{ "x": { "notes": [ { "duration": 0.1, "gap": 0.05, "layers": [ { "wave": "noise", "freq": 2000 } ] }, { "duration": 0.2, "layers": [ { "wave": "sine", "freq": 300 } ] } ] } }""")]
    [InlineData("""{ "x": { "notes": [ { "duration": 0.1, "layers": [ { "wave": "saw", "freq": 200, "start": 0.05, "length": 0.4 } ] } ] } }""")]
    [InlineData("""{ "x": { "notes": [ { "duration": 0.25, "gap": 0.3, "layers": [ { "wave": "triangle", "freq": 500, "length": 0.01 } ] } ] } }""")]
    [InlineData("""{ "x": { "notes": [ { "duration": 0.0123, "layers": [ { "wave": "square", "freq": 90, "start": 0.001 } ] } ] } }""")]
    public void A_synthesised_sound_is_as_long_before_it_is_made_as_after(string json)
    {
        Synth(json);
        var clip = Bank().Get("x");
        // Must be read before Samples, or the announced length would no longer be tested ahead of
        // the making. The comparison is exact, so both have to round the sample count the same
        // way.
        float announced = clip.Length;
        Assert.Equal(clip.Samples.Length / (float)clip.SampleRate, announced);
    }

    [Fact]
    public void Every_shipped_synthesised_sound_is_as_long_before_it_is_made_as_after()
    {
        var bank = new ContentLibrary(Path.Combine(LoaderFixtures.RepoRoot, "content"), Array.Empty<System.Reflection.Assembly>(), new DebugLog()).Sounds;
        // Runs over the names the bank lists, so a sound added to the content is covered without a
        // change here.
        foreach (var name in bank.Names)
        {
            var clip = bank.Get(name);
            float announced = clip.Length;
            Assert.True(clip.Samples.Length / (float)clip.SampleRate == announced, $"{name}: {announced} s announced, {clip.Samples.Length / (float)clip.SampleRate} s made");
        }
    }

    [Theory]
    [InlineData("""{ "x": { "notes": [ { "duration": 0.1, "layers": [ { "wave": "kazoo", "freq": 1 } ] } ] } }""", 1, "x.notes[0].layers[0].wave", "expected one of sine")]
    [InlineData("""{ "x": { "notes": [ { "duration": 0.1, "layers": [ { "wave": "sine" } ] } ] } }""", 1, "x.notes[0].layers[0]", "needs a \"freq\"")]
    [InlineData("""{ "x": { "notes": [ { "layers": [ { "wave": "sine", "freq": 100 } ] } ] } }""", 1, "x.notes[0]", "needs a \"duration\"")]
    [InlineData("""{ "x": { "volume": 3, "notes": [] } }""", 1, "x.volume", "outside 0..1")]
    [InlineData("""{ "x": { "ringsOut": 1, "notes": [] } }""", 1, "x.ringsOut", "expected true or false")]
    [InlineData("{\n \"x\": { \"notes\": [ { \"duration\": 0.1, \"layers\": [ { \"wave\": \"sine\", \"freq\": 100,\n \"pitch\": 2 } ] } ] } }", 3, "x.notes[0].layers[0].pitch", "unknown key")]
    public void A_broken_synthesised_sound_is_refused_with_its_line_and_path(string json, int line, string path, string problem)
    {
        Synth(json);
        var e = Assert.Throws<SceneFileException>(() => Bank().TryGet("x", out _));
        Assert.Equal(("content/sounds/sounds.jsonc", line, path), (e.File, e.Line, e.ValuePath));
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void An_unknown_or_unsafe_sound_name_is_simply_not_found()
    {
        Synth("{}");
        // From the sounds folder, "../../outside" leads to exactly this file, so the false below
        // comes from refusing the name and not from a missing file.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(_dir)!, "outside.wav"), Wav(1, 8000, 16, new short[] { 1 }));
        var bank = Bank();
        Assert.False(bank.TryGet("nothing", out _));
        Assert.False(bank.TryGet("../../outside", out _));
        Assert.Throws<SceneFileException>(() => bank.Get("nothing"));
    }
}
