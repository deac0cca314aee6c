using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The controls of the settings page: shows the stored settings when the page opens and hands
/// each change to <see cref="PlayerSettings"/>, which keeps and applies it.
/// </summary>
public class SettingsPanel : Component
{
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

    public static readonly string[] TouchLabels = ["Automatically", "Always", "Never"];

    private PlayerSettings? settings;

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
        var s = Settings;
        if (s != null && fullScreenToggle != null && fullScreenToggle.IsOn != s.fullScreen) fullScreenToggle.SetIsOnWithoutNotify(s.fullScreen);
        ShowValues();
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
