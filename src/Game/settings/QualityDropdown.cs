/*
 * Fills the drop-down with the quality level names in their own order, so an option's index is
 * also the level's index. A player's choice goes through OnQualityChanged to QualitySettings,
 * while Update carries the level in use back to the list without raising the event.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A drop-down list of every quality level.</summary>
public class QualityDropdown : Component
{
    public const string ChangedText = "Quality level changed to: ";

    public Dropdown? qualityTMPDropdown;

    private Action<int>? changed;

    protected override void Start()
    {
        if (qualityTMPDropdown == null) qualityTMPDropdown = GetComponent<Dropdown>();
        if (qualityTMPDropdown == null) return;
        qualityTMPDropdown.ClearOptions();
        qualityTMPDropdown.AddOptions(QualitySettings.Names);
        qualityTMPDropdown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        qualityTMPDropdown.RefreshShownValue();
        // Kept in a field so that OnDestroy removes the same delegate; it stays null when Start
        // found no drop-down.
        changed = OnQualityChanged;
        qualityTMPDropdown.OnValueChanged.AddListener(changed);
    }

    protected override void Update()
    {
        // Another control may switch the level (the buttons, the stored setting): the list follows.
        if (qualityTMPDropdown != null && qualityTMPDropdown.Value != QualitySettings.GetQualityLevel())
            qualityTMPDropdown.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
    }

    protected override void OnDestroy()
    {
        if (changed != null) qualityTMPDropdown?.OnValueChanged.RemoveListener(changed);
    }

    public void OnQualityChanged(int index)
    {
        QualitySettings.SetQualityLevel(index, true);
        // The name comes from the level now in use, not from the index asked for.
        Log.Info(ChangedText + QualitySettings.Names[QualitySettings.GetQualityLevel()]);
    }
}
