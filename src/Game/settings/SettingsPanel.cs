using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The controls of the settings page: shows the stored settings when the page opens and hands
/// each change to <see cref="PlayerSettings"/>, which keeps and applies it.
/// </summary>
public class SettingsPanel : Component
{
    /// <summary>The look sensitivity level 1 to 5 (the game-wide <see cref="SensMaster"/> keeps it).</summary>
    public Slider? sensSlider;
    /// <summary>Shows "ON" or "OFF" for the frame-rate display.</summary>
    public Text? fpsLabel;
    public Slider? mouseSlider;
    public Text? mouseValue;
    public Toggle? invertToggle;
    public Slider? fovSlider;
    public Text? fovValue;
    public Slider? masterSlider;
    public Text? masterValue;
    public Slider? effectsSlider;
    public Text? effectsValue;
    public Slider? musicSlider;
    public Text? musicValue;
    public Toggle? fullScreenToggle;
    public Dropdown? touchDropdown;
    public Toggle? blurToggle;
    /// <summary>The wipe button's caption: it asks for a second press before anything is deleted.</summary>
    public Text? wipeLabel;

    public const string WipeText = "Delete all data";
    public const string WipeConfirmText = "Press again: delete everything";
    public const string WipedText = "All stored data deleted";

    private float wipeArmedUntil = -1f;

    public static readonly string[] TouchLabels = ["Automatically", "Always", "Never"];

    private PlayerSettings? settings;

    private SensMaster? sens;

    private SensMaster? Sens => sens != null ? sens : sens = FindObjectOfType<SensMaster>();

    private PlayerSettings? Settings => settings != null ? settings : settings = FindObjectOfType<PlayerSettings>();

    protected override void OnEnable() => Refresh();

    protected override void Start()
    {
        if (touchDropdown != null && touchDropdown.Options.Count == 0) touchDropdown.AddOptions(TouchLabels);
        Refresh();
    }

    /// <summary>Sets every control to the setting it shows, without sending changes back.</summary>
    public void Refresh()
    {
        if (Sens is { } level) sensSlider?.SetValueWithoutNotify(level.sensx);
        var s = Settings;
        if (s == null) return;
        mouseSlider?.SetValueWithoutNotify(s.mouseSensitivity);
        invertToggle?.SetIsOnWithoutNotify(s.invertY);
        fovSlider?.SetValueWithoutNotify(s.fieldOfView);
        masterSlider?.SetValueWithoutNotify(s.masterVolume);
        effectsSlider?.SetValueWithoutNotify(s.effectsVolume);
        musicSlider?.SetValueWithoutNotify(s.musicVolume);
        fullScreenToggle?.SetIsOnWithoutNotify(s.fullScreen);
        touchDropdown?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(PlayerSettings.TouchChoices, s.touchControls)));
        blurToggle?.SetIsOnWithoutNotify(s.blur);
        ShowValues();
    }

    protected override void Update()
    {
        // F11 changes full screen behind the page's back.
        if (fpsLabel != null && Sens is { } level) fpsLabel.Value = level.mode ? "ON" : "OFF";
        var s = Settings;
        if (s != null && fullScreenToggle != null && fullScreenToggle.IsOn != s.fullScreen) fullScreenToggle.SetIsOnWithoutNotify(s.fullScreen);
        ShowValues();
        if (wipeArmedUntil > 0f && Time.UnscaledTime > wipeArmedUntil)
        {
            wipeArmedUntil = -1f;
            if (wipeLabel != null) wipeLabel.Value = WipeText;
        }
    }

    private void ShowValues()
    {
        var s = Settings;
        if (s == null) return;
        if (mouseValue != null) mouseValue.Value = s.mouseSensitivity.ToString("0.0#", System.Globalization.CultureInfo.InvariantCulture) + "×";
        if (fovValue != null) fovValue.Value = MathF.Round(s.fieldOfView).ToString(System.Globalization.CultureInfo.InvariantCulture) + "°";
        if (masterValue != null) masterValue.Value = Percent(s.masterVolume);
        if (effectsValue != null) effectsValue.Value = Percent(s.effectsVolume);
        if (musicValue != null) musicValue.Value = Percent(s.musicVolume);
    }

    private static string Percent(float v) => MathF.Round(v * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The first press asks again (for 4 s); the second deletes every stored entry, saved
    /// characters and settings included, as <see cref="SensMaster.DeletePrefs"/> does.
    /// </summary>
    public void DeleteAllData()
    {
        if (Time.UnscaledTime > wipeArmedUntil)
        {
            wipeArmedUntil = Time.UnscaledTime + 4f;
            if (wipeLabel != null) wipeLabel.Value = WipeConfirmText;
            return;
        }
        wipeArmedUntil = -1f;
        if (Sens is { } level) level.DeletePrefs();
        else Prefs.DeleteAll();
        Log.Info(WipedText);
        if (wipeLabel != null) wipeLabel.Value = WipedText;
    }

    public void SetSensitivity(float value) => Sens?.Sensitivity2(value);
    public void Showfps() => Sens?.Showfps();
    public void SetMouseSensitivity(float value) => Settings?.SetMouseSensitivity(value);
    public void SetInvertY(bool value) => Settings?.SetInvertY(value);
    public void SetFieldOfView(float value) => Settings?.SetFieldOfView(value);
    public void SetMasterVolume(float value) => Settings?.SetMasterVolume(value);
    public void SetEffectsVolume(float value) => Settings?.SetEffectsVolume(value);
    public void SetMusicVolume(float value) => Settings?.SetMusicVolume(value);
    public void SetFullScreen(bool value) => Settings?.SetFullScreen(value);
    public void SetTouchControls(int index) => Settings?.SetTouchControlsIndex(index);
    public void SetBlur(bool value) => Settings?.SetBlur(value);
}
