using System.Globalization;
using System.Text.Json;

namespace Bottlebrush.Engine;

/// <summary>
/// Keeps <see cref="PlayerSettings"/> in "settings.json" in the data directory, apart from the
/// prefs. It is written atomically (temporary file, flushed, renamed) at the end of a frame
/// that changed a setting. Reading never stops the game: a file that is not JSON is moved
/// aside as "settings.json.broken-&lt;time&gt;" and the defaults are used; an entry of the wrong
/// type keeps its default and one out of range is held at its nearest end, each kind of problem
/// with one log line that counts them. A link, named pipe or directory under the name is not
/// the game's: it is neither read nor written, and the defaults hold for the run.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private readonly DebugLog _log;
    private readonly PlayerSettings _settings;
    private int _savedVersion;
    private bool _failing;
    /// <summary>Something other than a regular file stands at the path: it is left as it is.</summary>
    private string? _notAFile;

    public SettingsFile(string directory, PlayerSettings settings, DebugLog log)
    {
        FilePath = Path.Combine(directory, FileName);
        _settings = settings;
        _log = log;
        Load();
        // Taken after Load, because applying the file raises the version too. Taken earlier, it
        // would make the first frame rewrite a file that had only been read.
        _savedVersion = settings.Version;
    }

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved to, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Writes the file if a setting changed since it was last written; a refused
    /// write is logged once and tried again next frame.</summary>
    public void EndOfFrame()
    {
        if (_settings.Version == _savedVersion || _notAFile is not null) return;
        try
        {
            Save();
            if (_failing) _log.Info($"{FilePath} written again");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failing) _log.Error($"could not write {FilePath}: {e.Message} (trying again every frame)");
            _failing = true;
        }
    }

    /// <exception cref="NotAFileException">a link, named pipe or directory stands at the path; it is not replaced.</exception>
    public void Save()
    {
        AtomicFile.Write(FilePath, Serialize(_settings));
        // Reached only when the write did not throw; after a failure the versions still differ,
        // which is what makes EndOfFrame try again.
        _savedVersion = _settings.Version;
    }

    private void Load()
    {
        // Only a regular file is read, never through a link: a named pipe would wait for ever.
        var read = RegularFile.Read(FilePath, PrefStore.MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return;
        if (read.Status == FileReadStatus.TooLarge) { SetAside("is far too large to be a settings file"); return; }
        if (read.Status == FileReadStatus.NotRegular)
        {
            _notAFile = read.Detail;
            _log.Warn($"could not read {FilePath}: {read.Detail}, not a file; the default settings are used, and changes are not kept until it is moved out of the way");
            return;
        }
        if (read.Status != FileReadStatus.Ok)
        {
            _log.Warn($"could not read {FilePath}: {read.Detail}; the default settings are used");
            return;
        }
        // An editor may have saved the file with a UTF-8 byte order mark; it is still the same text.
        var bytes = read.Bytes.AsMemory();
        if (bytes.Span.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) { SetAside("is not UTF-8 text"); return; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            SetAside($"is not a settings file ({e.Message})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { SetAside("does not hold an object of settings"); return; }
            var problems = new Problems(FilePath);
            try
            {
                Apply(doc.RootElement, problems);
            }
            catch (InvalidOperationException)
            {
                // A name or text whose escapes make no character (a lone surrogate, "\ud800").
                _settings.ResetToDefaults();
                SetAside("holds a text with an escape that makes no character");
                return;
            }
            problems.Report(_log);
        }
    }

    private void SetAside(string why)
    {
        // The invariant culture keeps the calendar and digits of the stamp the same on every
        // machine.
        string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            // Without the overwrite flag the move throws if the target exists, so an earlier
            // set-aside file is not replaced.
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            _log.Warn($"{FilePath} {why}; moved aside to {aside}, the default settings are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"{FilePath} {why} and could not be moved aside ({e.Message}); the default settings are used");
        }
    }

    private static readonly (string Name, bool Whole, Func<PlayerSettings, float> Get, Action<PlayerSettings, float> Set)[] Numbers =
    {
        ("masterVolume", false, s => s.MasterVolume, (s, v) => s.MasterVolume = v),
        ("musicVolume", false, s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        ("effectsVolume", false, s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        ("lookSensitivity", false, s => s.LookSensitivity, (s, v) => s.LookSensitivity = v),
        ("fieldOfView", false, s => s.FieldOfView, (s, v) => s.FieldOfView = v),
        ("windowWidth", true, s => s.WindowWidth, (s, v) => s.WindowWidth = Whole(v)),
        ("windowHeight", true, s => s.WindowHeight, (s, v) => s.WindowHeight = Whole(v)),
        ("qualityTier", true, s => s.QualityTier, (s, v) => s.QualityTier = Whole(v)),
    };

    private static readonly (string Name, Func<PlayerSettings, bool> Get, Action<PlayerSettings, bool> Set)[] Switches =
    {
        ("invertLookY", s => s.InvertLookY, (s, v) => s.InvertLookY = v),
        ("cleanToggle", s => s.CleanToggle, (s, v) => s.CleanToggle = v),
        ("pickToggle", s => s.PickToggle, (s, v) => s.PickToggle = v),
        ("viewShake", s => s.ViewShake, (s, v) => s.ViewShake = v),
        ("captions", s => s.Captions, (s, v) => s.Captions = v),
        ("colourSafe", s => s.ColourSafe, (s, v) => s.ColourSafe = v),
        ("fullscreen", s => s.Fullscreen, (s, v) => s.Fullscreen = v),
        ("vsync", s => s.VSync, (s, v) => s.VSync = v),
        ("showFps", s => s.ShowFps, (s, v) => s.ShowFps = v),
    };

    /// <summary>
    /// Rounds to the nearest whole number, halves to even (1280.5 gives 1280). The limits are
    /// halved because int.MaxValue as a float rounds up to 2147483648, which no int can hold.
    /// </summary>
    private static int Whole(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), int.MinValue / 2, int.MaxValue / 2) : 0;

    private void Apply(JsonElement root, Problems problems)
    {
        foreach (var p in root.EnumerateObject())
        {
            int n = Array.FindIndex(Numbers, x => x.Name == p.Name);
            int b = Array.FindIndex(Switches, x => x.Name == p.Name);
            if (n >= 0)
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d)) { problems.Bad(p.Name, "a number"); continue; }
                // A window size or a tier is counted, not measured: 2.6 is no tier at all.
                if (Numbers[n].Whole && Math.Floor(d) != d) { problems.Bad(p.Name, "a whole number"); continue; }
                float v = (float)d;
                Numbers[n].Set(_settings, v);
                float kept = Numbers[n].Get(_settings);
                if (Math.Abs(kept - v) > 1e-4f)
                    problems.Add("out of range", p.Name, $"\"{p.Name}\" {d.ToString(CultureInfo.InvariantCulture)} is out of range; {kept.ToString(CultureInfo.InvariantCulture)} is used",
                        "are out of range; the nearest end of each is used");
            }
            else if (b >= 0)
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { problems.Bad(p.Name, "true or false"); continue; }
                Switches[b].Set(_settings, p.Value.GetBoolean());
            }
            else if (p.Name == "keys" && p.Value.ValueKind == JsonValueKind.Object) ApplyKeys(p.Value, problems);
            else if (p.Name == "pad" && p.Value.ValueKind == JsonValueKind.Object) ApplyPad(p.Value, problems);
            else if (p.Name == LanguageName) ApplyLanguage(p.Value);
            else problems.Add("not a setting", p.Name, $"\"{p.Name}\" is not a setting; it is left out", "are not settings; they are left out");
        }
    }

    private const string LanguageName = "language";

    /// <summary>The file names a language (the first start has none, and takes the system's).</summary>
    public bool HasLanguage { get; private set; }

    private void ApplyLanguage(JsonElement value)
    {
        HasLanguage = true;
        var code = value.ValueKind == JsonValueKind.String ? Languages.Find(value.GetString()) : null;
        if (code is null)
            _log.Warn($"{FilePath}: \"{LanguageName}\" {value.GetRawText()} is not a language of the game ({string.Join(", ", Languages.All.Select(l => l.Code))}); English is used");
        _settings.Language = code ?? Languages.English;
    }

    private void ApplyKeys(JsonElement keys, Problems problems) =>
        ApplyBindings(keys, "keys", "a key", "a key name", KeyNamed, (a, k) => _settings.Bindings.Bind(a, k), problems);

    private void ApplyPad(JsonElement pad, Problems problems) =>
        ApplyBindings(pad, "pad", "a button", "a gamepad button name", ButtonNamed, (a, b) => _settings.Bindings.Bind(a, b), problems);

    // One section of bindings, action by action: what names no action, or no key or button, is left out and said.
    private static void ApplyBindings<T>(JsonElement section, string name, string what, string expected, Func<string, T?> parse,
        Action<InputAction, T> bind, Problems problems) where T : struct
    {
        foreach (var p in section.EnumerateObject())
        {
            if (!Enum.TryParse<InputAction>(p.Name, out var action) || Array.IndexOf(Bindings.Rebindable, action) < 0)
            {
                problems.Add("not an action in " + name, p.Name, $"\"{name}\" has \"{p.Name}\", which is not an action {what} can be given to; it is left out",
                    $"in \"{name}\" are not actions {what} can be given to; they are left out");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || parse(p.Value.GetString()!) is not { } value)
            {
                problems.Bad(name + "." + p.Name, expected);
                continue;
            }
            bind(action, value);
        }
    }

    private static GamepadButton? ButtonNamed(string name) =>
        Enum.TryParse<GamepadButton>(name, out var b) && Enum.IsDefined(b) && b.ToString() == name ? b : null;

    /// <summary>The key of exactly that name; "W, A" (two names the enum would add up) and "7" name none.</summary>
    private static Key? KeyNamed(string name) =>
        Enum.TryParse<Key>(name, out var key) && key != Key.None && Enum.IsDefined(key) && key.ToString() == name ? key : null;

    /// <summary>
    /// What was wrong in the file, one log line per kind of problem: a file with thousands of
    /// bad entries says so once, with a count and the first few names, not thousands of times.
    /// </summary>
    private sealed class Problems(string file)
    {
        private const int Named = 3;
        private readonly Dictionary<string, (int Count, List<string> Names, string Single, string Plural)> _kinds = new(StringComparer.Ordinal);
        private readonly List<string> _order = new();

        public void Bad(string name, string expected) =>
            Add("should be " + expected, name, $"\"{name}\" should be {expected}; the default is used", $"should be {expected}; the default of each is used");

        public void Add(string kind, string name, string single, string plural)
        {
            if (!_kinds.TryGetValue(kind, out var seen))
            {
                seen = (0, new List<string>(Named), single, plural);
                _order.Add(kind);
            }
            if (seen.Names.Count < Named) seen.Names.Add(name);
            _kinds[kind] = (seen.Count + 1, seen.Names, seen.Single, seen.Plural);
        }

        public void Report(DebugLog log)
        {
            foreach (var kind in _order)
            {
                var (count, names, single, plural) = _kinds[kind];
                if (count == 1) { log.Warn($"{file}: {single}"); continue; }
                string listed = string.Join(", ", names.Select(n => $"\"{n}\"")) + (count > names.Count ? $" and {count - names.Count} more" : "");
                log.Warn($"{file}: {count.ToString(CultureInfo.InvariantCulture)} entries ({listed}) {plural}");
            }
        }
    }

    public static byte[] Serialize(PlayerSettings settings)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (name, _, get, _) in Numbers) w.WriteNumber(name, Math.Round(get(settings), 3));
            foreach (var (name, get, _) in Switches) w.WriteBoolean(name, get(settings));
            w.WriteString(LanguageName, settings.Language);
            w.WriteStartObject("keys");
            foreach (var action in Bindings.Rebindable) w.WriteString(action.ToString(), settings.Bindings.KeyOf(action).ToString());
            w.WriteEndObject();
            w.WriteStartObject("pad");
            foreach (var action in Bindings.Rebindable) w.WriteString(action.ToString(), settings.Bindings.PadOf(action).ToString());
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
