namespace Bottlebrush.Engine;

/// <summary>
/// The player's own choices: sound levels, controls, comfort and display. They are not game
/// progress, so they live in their own file, not in the prefs. Every setter holds its value
/// in range, so a hand-edited file or a bad call cannot put the game out of its depth.
/// <see cref="Version"/> counts changes, for those that apply them and for the file.
/// </summary>
public sealed class PlayerSettings
{
    public const float MinSensitivity = 0.2f, MaxSensitivity = 4f;
    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f, DefaultFieldOfView = 65f;
    public const int MinWidth = 640, MinHeight = 360, MaxSide = 16384;
    /// <summary>The quality tier the game picks by itself.</summary>
    public const int AutomaticQuality = -1;

    private float _master = 1f, _music = 0.5f, _effects = 1f;
    private float _sensitivity = 1f;
    private bool _invertY;
    private float _fieldOfView = DefaultFieldOfView;
    private bool _cleanToggle, _pickToggle;
    private bool _viewShake = true, _captions = true, _colourSafe;
    private int _width = 1280, _height = 720;
    private bool _fullscreen, _vsync = true, _showFps;
    private int _quality = AutomaticQuality;
    private string _language = Languages.English;
    private int _version;

    public Bindings Bindings { get; } = new();

    /// <summary>Changes so far, the key bindings' included.</summary>
    public int Version => _version + Bindings.Version;

    public float MasterVolume { get => _master; set => Set(ref _master, Unit(value)); }
    public float MusicVolume { get => _music; set => Set(ref _music, Unit(value)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Unit(value)); }

    /// <summary>Multiplies the view's turning by mouse, keys and stick.</summary>
    public float LookSensitivity { get => _sensitivity; set => Set(ref _sensitivity, Clamp(value, MinSensitivity, MaxSensitivity, 1f)); }
    public bool InvertLookY { get => _invertY; set => Set(ref _invertY, value); }
    /// <summary>Vertical field of view of the player's camera, in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => Set(ref _fieldOfView, Clamp(value, MinFieldOfView, MaxFieldOfView, DefaultFieldOfView)); }

    /// <summary>A press of the cleaning button holds it until the next press.</summary>
    public bool CleanToggle { get => _cleanToggle; set => Set(ref _cleanToggle, value); }
    /// <summary>A press of the pick-up button holds it until the next press.</summary>
    public bool PickToggle { get => _pickToggle; set => Set(ref _pickToggle, value); }
    /// <summary>Whether the hold button of this action is in toggle mode (only cleaning and picking up have one).</summary>
    public bool Toggles(InputAction action) => action switch
    {
        InputAction.Clean => _cleanToggle,
        InputAction.PickUp => _pickToggle,
        _ => false,
    };
    /// <summary>The view shakes when the game would vibrate a phone.</summary>
    public bool ViewShake { get => _viewShake; set => Set(ref _viewShake, value); }
    /// <summary>Spoken lines are written on screen too.</summary>
    public bool Captions { get => _captions; set => Set(ref _captions, value); }
    /// <summary>Timers and bars say what they mean by shape and number, not by colour alone.</summary>
    public bool ColourSafe { get => _colourSafe; set => Set(ref _colourSafe, value); }

    public int WindowWidth { get => _width; set => Set(ref _width, Clamp(value, MinWidth, MaxSide)); }
    public int WindowHeight { get => _height; set => Set(ref _height, Clamp(value, MinHeight, MaxSide)); }
    public bool Fullscreen { get => _fullscreen; set => Set(ref _fullscreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    public bool ShowFps { get => _showFps; set => Set(ref _showFps, value); }
    /// <summary><see cref="AutomaticQuality"/>, or a fixed tier of <see cref="QualitySettings.LevelNames"/>.</summary>
    public int QualityTier { get => _quality; set => Set(ref _quality, Clamp(value, AutomaticQuality, QualitySettings.LevelNames.Length - 1)); }

    /// <summary>The language of the game's texts and voices, one of <see cref="Languages.All"/>;
    /// a code we do not have gives English.</summary>
    public string Language { get => _language; set => Set(ref _language, Languages.Find(value) ?? Languages.English); }

    /// <summary>Puts every value back as a fresh install has it, but for the language: that is
    /// who plays, not how, and a player who cannot read English would be stranded.</summary>
    public void ResetToDefaults()
    {
        MasterVolume = 1f; MusicVolume = 0.5f; EffectsVolume = 1f;
        LookSensitivity = 1f; InvertLookY = false; FieldOfView = DefaultFieldOfView;
        CleanToggle = false; PickToggle = false; ViewShake = true; Captions = true; ColourSafe = false;
        WindowWidth = 1280; WindowHeight = 720; Fullscreen = false; VSync = true; ShowFps = false;
        QualityTier = AutomaticQuality;
        Bindings.ResetToDefaults();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }

    private static float Unit(float v) => Clamp(v, 0f, 1f, 1f);

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private static int Clamp(int v, int min, int max) => Math.Clamp(v, min, max);
}
