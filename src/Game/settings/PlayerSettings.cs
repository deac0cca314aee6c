using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The desktop settings on top of the look sensitivity and frame-rate switch: mouse speed and
/// invert-Y, field of view, master, effects and music volume, windowed or full screen (F11 too),
/// the on-screen controls, the graphics quality and the background blur. Each is kept in the
/// store, applied the moment it changes and again at the next start. Lives on the game manager's
/// object, so it outlasts scene loads.
/// </summary>
public class PlayerSettings : Component
{
    public const string MouseSensitivityKey = "mousesens";
    public const string InvertYKey = "invertY";
    public const string FieldOfViewKey = "fov";
    public const string MasterVolumeKey = "volume_master";
    public const string EffectsVolumeKey = "volume_effects";
    public const string MusicVolumeKey = "volume_music";
    public const string FullScreenKey = "fullscreen";
    public const string TouchControlsKey = "touchcontrols";
    public const string QualityKey = "quality";
    public const string BlurKey = "blur";

    /// <summary>The stored texts of the on-screen controls choice, in the order of <see cref="TouchControlsVisibility"/>'s player choices.</summary>
    public const string TouchAutomatic = "automatically";
    public const string TouchAlways = "always";
    public const string TouchNever = "never";
    public static readonly string[] TouchChoices = [TouchAutomatic, TouchAlways, TouchNever];

    public const float MinFieldOfView = 50f;
    public const float MaxFieldOfView = 100f;
    public const float DefaultFieldOfView = 60f;

    public float mouseSensitivity = 1f;
    public bool invertY;
    public float fieldOfView = DefaultFieldOfView;
    public float masterVolume = 1f;
    public float effectsVolume = 1f;
    public float musicVolume = 0.8f;
    public bool fullScreen;
    public string touchControls = TouchAutomatic;
    public bool blur = true;

    private Camera? fovApplied;
    private int qualitySeen = -1;

    protected override void Awake()
    {
        Load();
        ApplyAll();
    }

    /// <summary>Reads every setting from the store; a missing or damaged entry keeps its default.</summary>
    public void Load()
    {
        mouseSensitivity = ReadFloat(MouseSensitivityKey, mouseSensitivity, 0.1f, 5f);
        invertY = Prefs.GetInt(InvertYKey, invertY ? 1 : 0) != 0;
        fieldOfView = ReadFloat(FieldOfViewKey, fieldOfView, MinFieldOfView, MaxFieldOfView);
        masterVolume = ReadFloat(MasterVolumeKey, masterVolume, 0f, 1f);
        effectsVolume = ReadFloat(EffectsVolumeKey, effectsVolume, 0f, 1f);
        musicVolume = ReadFloat(MusicVolumeKey, musicVolume, 0f, 1f);
        fullScreen = Prefs.GetInt(FullScreenKey, fullScreen ? 1 : 0) != 0;
        var touch = Prefs.GetString(TouchControlsKey, touchControls);
        touchControls = Array.IndexOf(TouchChoices, touch) >= 0 ? touch : TouchAutomatic;
        blur = Prefs.GetInt(BlurKey, blur ? 1 : 0) != 0;
        // An unknown stored name (a level since renamed) keeps the level in use.
        if (Prefs.HasKey(QualityKey) && QualitySettings.IndexOf(Prefs.GetString(QualityKey)) is var q and >= 0)
            QualitySettings.SetQualityLevel(q, true);
    }

    private static float ReadFloat(string key, float fallback, float min, float max)
    {
        if (!Prefs.HasKey(key)) return fallback;
        float v = Prefs.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
    }

    public void ApplyAll()
    {
        Input.MouseSensitivity = mouseSensitivity;
        Input.InvertMouseY = invertY;
        var audio = AudioSystem.Current;
        audio.MasterVolume = masterVolume;
        audio.EffectsVolume = effectsVolume;
        audio.MusicVolume = musicVolume;
        Screen.FullScreen = fullScreen;
        TouchControls.Visibility = TouchVisibility(touchControls);
        BackgroundBlur.Enabled = blur;
        fovApplied = null;
    }

    public static TouchControlsVisibility TouchVisibility(string choice) => choice switch
    {
        TouchAlways => TouchControlsVisibility.Always,
        TouchNever => TouchControlsVisibility.Never,
        _ => TouchControlsVisibility.Automatic,
    };

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F11)) SetFullScreen(!fullScreen);
        ApplyFieldOfView();
        // Whichever control switched the quality (buttons, drop-down), the next start has it too.
        int q = QualitySettings.GetQualityLevel();
        if (qualitySeen >= 0 && q != qualitySeen) RememberQuality();
        qualitySeen = q;
    }

    /// <summary>The local player's view camera gets the field of view once, when it appears or the setting changes (zooms then work from there).</summary>
    private void ApplyFieldOfView()
    {
        var manager = Velmar.playerManager;
        var playing = manager != null ? manager.playingCharacter : null;
        var controller = playing != null ? playing.GetComponent<FPSController>() : null;
        var cam = controller != null ? controller.FPSCamera : null;
        if (cam == null || ReferenceEquals(cam, fovApplied)) return;
        cam.FieldOfView = fieldOfView;
        controller!.fovTemp = fieldOfView;
        fovApplied = cam;
    }

    public void SetMouseSensitivity(float value)
    {
        mouseSensitivity = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 5f) : 1f;
        Prefs.SetFloat(MouseSensitivityKey, mouseSensitivity);
        Input.MouseSensitivity = mouseSensitivity;
    }

    public void SetInvertY(bool value)
    {
        invertY = value;
        Prefs.SetInt(InvertYKey, value ? 1 : 0);
        Input.InvertMouseY = value;
    }

    public void SetFieldOfView(float value)
    {
        fieldOfView = float.IsFinite(value) ? Math.Clamp(value, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
        Prefs.SetFloat(FieldOfViewKey, fieldOfView);
        fovApplied = null;
    }

    public void SetMasterVolume(float value)
    {
        masterVolume = Clamp01(value);
        Prefs.SetFloat(MasterVolumeKey, masterVolume);
        AudioSystem.Current.MasterVolume = masterVolume;
    }

    public void SetEffectsVolume(float value)
    {
        effectsVolume = Clamp01(value);
        Prefs.SetFloat(EffectsVolumeKey, effectsVolume);
        AudioSystem.Current.EffectsVolume = effectsVolume;
    }

    public void SetMusicVolume(float value)
    {
        musicVolume = Clamp01(value);
        Prefs.SetFloat(MusicVolumeKey, musicVolume);
        AudioSystem.Current.MusicVolume = musicVolume;
    }

    public void SetFullScreen(bool value)
    {
        fullScreen = value;
        Prefs.SetInt(FullScreenKey, value ? 1 : 0);
        Screen.FullScreen = value;
    }

    /// <summary>"automatically", "always" or "never"; anything else is "automatically".</summary>
    public void SetTouchControls(string choice)
    {
        touchControls = Array.IndexOf(TouchChoices, choice) >= 0 ? choice : TouchAutomatic;
        Prefs.SetString(TouchControlsKey, touchControls);
        TouchControls.Visibility = TouchVisibility(touchControls);
    }

    /// <summary>The drop-down's index into <see cref="TouchChoices"/>.</summary>
    public void SetTouchControlsIndex(int index)
        => SetTouchControls(TouchChoices[Math.Clamp(index, 0, TouchChoices.Length - 1)]);

    public void SetBlur(bool value)
    {
        blur = value;
        Prefs.SetInt(BlurKey, value ? 1 : 0);
        BackgroundBlur.Enabled = value;
    }

    /// <summary>Stores the quality level in use, so the next start has it too.</summary>
    public static void RememberQuality()
        => Prefs.SetString(QualityKey, QualitySettings.Names[QualitySettings.GetQualityLevel()]);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
