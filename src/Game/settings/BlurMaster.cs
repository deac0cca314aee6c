/*
 * Keeps one flag, blurOn, which Apply passes to the blur source and, inverted, to the frame-rate
 * object. Update works the flag out again each frame from the two screens and the HUD's open
 * panels, and calls Apply only when it changes. A value given to SetMenuOpen therefore lasts only
 * until an Update that finds otherwise.
 */
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Blurs the world behind the inventory and settings screens while either is shown, and hides
/// the frame-rate display meanwhile.
/// </summary>
public class BlurMaster : Component
{
    public const string InventoryName = "Inventory";
    public const string SettingsName = "Settings";

    public BackgroundBlurSource? source;
    public GameObject? fps;
    public GameObject? inventory;
    public GameObject? settings;
    public float requeryInterval = 0.25f;
    public bool blurOn;
    public float nextQueryAt;

    protected override void OnEnable()
    {
        ResolveRefs(true);
        Apply();
    }

    protected override void Update()
    {
        ResolveRefs(false);
        var hud = Velmar.Hud;
        bool want = (inventory != null && inventory.ActiveInHierarchy) || (settings != null && settings.ActiveInHierarchy)
            || (hud != null && hud.AnyPlayPanelOpen());
        if (want == blurOn) return;
        blurOn = want;
        Apply();
    }

    public void SetMenuOpen(bool open)
    {
        blurOn = open;
        Apply();
    }

    public void Apply()
    {
        if (source != null) source.Enabled = blurOn;
        if (fps != null) fps.SetActive(!blurOn);
    }

    public void ResolveRefs(bool force)
    {
        // Unscaled time keeps the lookups going while game time is stopped; at 0.25 s, missing
        // objects are sought about four times a second at most.
        if (!force && Time.UnscaledTime < nextQueryAt) return;
        nextQueryAt = Time.UnscaledTime + requeryInterval;
        if (source == null)
        {
            source = FindObjectOfType<BackgroundBlurSource>() ?? FindObjectOfType<BackgroundBlurSource>(includeInactive: true);
            // A source found late missed earlier changes, and Update applies only new ones.
            if (source != null) Apply();
        }
        if (inventory == null) inventory = GameObject.Find(InventoryName);
        if (settings == null) settings = GameObject.Find(SettingsName);
    }
}
