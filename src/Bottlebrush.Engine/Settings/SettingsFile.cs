using System.Globalization;
using System.Text.Json;

namespace Bottlebrush.Engine;

/// <summary>
/// Keeps <see cref="PlayerSettings"/> in "settings.json" in the data directory, apart from the
/// prefs. It is written atomically (temporary file, flushed, renamed) at the end of a frame
/// that changed a setting. Reading never stops the game: a file that is not JSON is moved
/// aside as "settings.json.broken-&lt;time&gt;" and the defaults are used; an entry of the wrong
/// type keeps its default and one out of range is held at its nearest end, each with a log line.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private readonly DebugLog _log;
    private readonly PlayerSettings _settings;
    private int _savedVersion;
    private bool _failing;

    public SettingsFile(string directory, PlayerSettings settings, DebugLog log)
    {
        FilePath = Path.Combine(directory, FileName);
        _settings = settings;
        _log = log;
        Load();
        _savedVersion = settings.Version;
    }

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved to, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Writes the file if a setting changed since it was last written; a refused
    /// write is logged once and tried again next frame.</summary>
    public void EndOfFrame()
    {
        if (_settings.Version == _savedVersion) return;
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

    public void Save()
    {
        AtomicFile.Write(FilePath, Serialize(_settings));
        _savedVersion = _settings.Version;
    }

    private void Load()
    {
        // Only a regular file is read: a named pipe under the name would wait for ever.
        var read = RegularFile.Read(FilePath, PrefStore.MaxFileBytes);
        if (read.Status == FileReadStatus.Missing) return;
        if (read.Status == FileReadStatus.TooLarge) { SetAside("is far too large to be a settings file"); return; }
        if (read.Status != FileReadStatus.Ok)
        {
            _log.Warn($"could not read {FilePath}: {read.Detail}; the default settings are used");
            return;
        }
        byte[] bytes = read.Bytes;
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) { SetAside("is not UTF-8 text"); return; }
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
            try
            {
                Apply(doc.RootElement);
            }
            catch (InvalidOperationException)
            {
                // A name or text whose escapes make no character (a lone surrogate, "\ud800").
                _settings.ResetToDefaults();
                SetAside("holds a text with an escape that makes no character");
            }
        }
    }

    private void SetAside(string why)
    {
        string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath, aside);
            SetAsidePath = aside;
            _log.Warn($"{FilePath} {why}; moved aside to {aside}, the default settings are used");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"{FilePath} {why} and could not be moved aside ({e.Message}); the default settings are used");
        }
    }

    private static readonly (string Name, Func<PlayerSettings, float> Get, Action<PlayerSettings, float> Set)[] Numbers =
    {
        ("masterVolume", s => s.MasterVolume, (s, v) => s.MasterVolume = v),
        ("musicVolume", s => s.MusicVolume, (s, v) => s.MusicVolume = v),
        ("effectsVolume", s => s.EffectsVolume, (s, v) => s.EffectsVolume = v),
        ("lookSensitivity", s => s.LookSensitivity, (s, v) => s.LookSensitivity = v),
        ("fieldOfView", s => s.FieldOfView, (s, v) => s.FieldOfView = v),
        ("windowWidth", s => s.WindowWidth, (s, v) => s.WindowWidth = Whole(v)),
        ("windowHeight", s => s.WindowHeight, (s, v) => s.WindowHeight = Whole(v)),
        ("qualityTier", s => s.QualityTier, (s, v) => s.QualityTier = Whole(v)),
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

    private static int Whole(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), int.MinValue / 2, int.MaxValue / 2) : 0;

    private void Apply(JsonElement root)
    {
        foreach (var p in root.EnumerateObject())
        {
            int n = Array.FindIndex(Numbers, x => x.Name == p.Name);
            int b = Array.FindIndex(Switches, x => x.Name == p.Name);
            if (n >= 0)
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d)) { Bad(p.Name, "a number"); continue; }
                float v = (float)d;
                Numbers[n].Set(_settings, v);
                float kept = Numbers[n].Get(_settings);
                if (Math.Abs(kept - v) > 1e-4f) _log.Warn($"{FilePath}: \"{p.Name}\" {d.ToString(CultureInfo.InvariantCulture)} is out of range; {kept.ToString(CultureInfo.InvariantCulture)} is used");
            }
            else if (b >= 0)
            {
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Bad(p.Name, "true or false"); continue; }
                Switches[b].Set(_settings, p.Value.GetBoolean());
            }
            else if (p.Name == "keys" && p.Value.ValueKind == JsonValueKind.Object) ApplyKeys(p.Value);
            else if (p.Name == "pad" && p.Value.ValueKind == JsonValueKind.Object) ApplyPad(p.Value);
            else _log.Warn($"{FilePath}: \"{p.Name}\" is not a setting; it is left out");
        }
    }

    private void ApplyKeys(JsonElement keys)
    {
        foreach (var p in keys.EnumerateObject())
        {
            if (!Enum.TryParse<InputAction>(p.Name, out var action) || Array.IndexOf(Bindings.Rebindable, action) < 0)
            {
                _log.Warn($"{FilePath}: \"keys\" has \"{p.Name}\", which is not an action a key can be given to; it is left out");
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<Key>(p.Value.GetString(), out var key) || key == Key.None ||
                !Enum.IsDefined(key) || int.TryParse(p.Value.GetString(), out _))
            {
                Bad("keys." + p.Name, "a key name");
                continue;
            }
            _settings.Bindings.Bind(action, key);
        }
    }

    private void ApplyPad(JsonElement pad)
    {
        foreach (var p in pad.EnumerateObject())
        {
            if (!Enum.TryParse<InputAction>(p.Name, out var action) || Array.IndexOf(Bindings.Rebindable, action) < 0)
            {
                _log.Warn($"{FilePath}: \"pad\" has \"{p.Name}\", which is not an action a button can be given to; it is left out");
                continue;
            }
            string? name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            if (name is null || !Enum.TryParse<GamepadButton>(name, out var button) || !Enum.IsDefined(button) || int.TryParse(name, out _))
            {
                Bad("pad." + p.Name, "a gamepad button name");
                continue;
            }
            _settings.Bindings.Bind(action, button);
        }
    }

    private void Bad(string name, string expected) =>
        _log.Warn($"{FilePath}: \"{name}\" should be {expected}; the default is used");

    public static byte[] Serialize(PlayerSettings settings)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (name, get, _) in Numbers) w.WriteNumber(name, Math.Round(get(settings), 3));
            foreach (var (name, get, _) in Switches) w.WriteBoolean(name, get(settings));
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
