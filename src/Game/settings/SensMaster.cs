using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The look sensitivity level (1 to 5, kept under "sensdata") and the frame-rate display switch
/// (on exactly while "showfps" exists), applied to the player's controller every frame.
/// </summary>
public class SensMaster : Component
{
    public const string SensKey = "sensdata";
    public const string ShowFpsKey = "showfps";
    public const string NoKeyText = "нету ключа";
    public const float DefaultLevel = 3f;

    public float sensx;
    public Slider? slider;
    public Slider? slider2;
    public FPSController? player;
    public Text? textshow;
    public Text? textshow2;
    public bool mode;
    public Text? textfps;

    /// <summary>The sensitivity of a whole level 1 to 5; null for any other value, which leaves the controller as it is.</summary>
    public static float? SensitivityOf(float level) => level switch
    {
        1f => 0.15f,
        2f => 0.25f,
        3f => 0.4f,
        4f => 0.5f,
        5f => 0.6f,
        _ => null,
    };

    protected override void Start()
    {
        if (Prefs.HasKey(SensKey))
        {
            sensx = Prefs.GetFloat(SensKey);
            slider?.SetValueWithoutNotify(sensx);
            slider2?.SetValueWithoutNotify(sensx);
        }
        else
        {
            sensx = DefaultLevel;
            Log.Info(NoKeyText);
        }
        mode = Prefs.HasKey(ShowFpsKey);
    }

    protected override void Update()
    {
        if (textfps != null) textfps.Enabled = mode;
        var label = mode ? "ON" : "OFF";
        if (textshow != null) textshow.Value = label;
        if (textshow2 != null) textshow2.Value = label;
        if (player == null)
        {
            player = FindObjectOfType<FPSController>();
            return;
        }
        if (SensitivityOf(sensx) is { } s)
        {
            player.sensitivityX = s;
            player.sensitivityY = s;
        }
    }

    public void Sensitivity(float levelsens)
    {
        if (slider2 != null && slider != null) slider2.SetValueWithoutNotify(slider.Value);
        sensx = levelsens;
        Prefs.SetFloat(SensKey, levelsens);
    }

    public void Sensitivity2(float levelsens)
    {
        sensx = levelsens;
        Prefs.SetFloat(SensKey, levelsens);
    }

    public void Showfps()
    {
        if (mode) Prefs.DeleteKey(ShowFpsKey);
        else Prefs.SetFloat(ShowFpsKey, 1f);
        mode = !mode;
    }

    public void DeletePrefs() => Prefs.DeleteAll();
}
