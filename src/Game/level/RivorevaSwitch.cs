using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A zone that shows the Rivoreva's alternative model while the object named <see cref="zonaname"/>
/// stays in it and his marker does not show <see cref="Active"/>; the normal skins return in the
/// first physics step without a stay report.
/// </summary>
public class RivorevaSwitch : Component
{
    public Renderer? Marker;
    public Color Active;
    public bool signal;
    public string zonaname = "";
    public string activeskin = "", activeskin2 = "", activeskin3 = "", activeskin4 = "", activeskin5 = "", activeskin6 = "";
    /// <summary>The last alternative model object found.</summary>
    public GameObject? modelactive;
    public SkinnedMeshRenderer? modelactive2, modelactive3, modelactive4, modelactive5, modelactive6, modelactive7;
    public SkinnedMeshRenderer? skin1, skin2, skin3, skin4, skin5, skin6, skin7, skin8, skin9, skin10;

    protected override void Start()
    {
        modelactive2 = Skin(activeskin) ?? modelactive2;
        modelactive3 = Skin(activeskin2) ?? modelactive3;
        modelactive4 = Skin(activeskin3) ?? modelactive4;
        modelactive5 = Skin(activeskin4) ?? modelactive5;
        modelactive6 = Skin(activeskin5) ?? modelactive6;
        modelactive7 = Skin(activeskin6) ?? modelactive7;
    }

    private SkinnedMeshRenderer? Skin(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var go = GameObject.Find(name);
        if (go == null) return null;
        modelactive = go;
        return go.GetComponent<SkinnedMeshRenderer>();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (MarkerColor.Shows(Marker, Active)) return;
        if (other.GameObject.Name != zonaname) return;
        SetNormal(false);
        SwitchedIn();
        signal = true;
    }

    // Runs before the trigger reports of the same step: the alternative stays exactly while reports keep coming.
    protected override void FixedUpdate()
    {
        if (!signal)
        {
            SetNormal(true);
            SwitchedBack();
        }
        signal = false;
    }

    protected virtual void SwitchedIn() { }

    protected virtual void SwitchedBack() { }

    private void SetNormal(bool normal)
    {
        Set(skin1, normal); Set(skin2, normal); Set(skin3, normal); Set(skin4, normal); Set(skin5, normal);
        Set(skin6, normal); Set(skin7, normal); Set(skin8, normal); Set(skin9, normal); Set(skin10, normal);
        Set(modelactive2, !normal); Set(modelactive3, !normal); Set(modelactive4, !normal);
        Set(modelactive5, !normal); Set(modelactive6, !normal); Set(modelactive7, !normal);
    }

    private static void Set(Renderer? r, bool on)
    {
        if (r != null) r.Enabled = on;
    }
}

/// <summary>The bed zone's switch: as <see cref="RivorevaSwitch"/>, and its sound plays only while he is switched.</summary>
public class RivorevaSwitchBed : RivorevaSwitch
{
    public string soundname = "";
    public AudioSource? soundmaster;

    protected override void Start()
    {
        base.Start();
        if (string.IsNullOrEmpty(soundname)) return;
        var go = GameObject.Find(soundname);
        if (go != null) soundmaster = go.GetComponent<AudioSource>();
    }

    protected override void SwitchedIn()
    {
        if (soundmaster != null) soundmaster.Mute = false;
    }

    protected override void SwitchedBack()
    {
        if (soundmaster != null) soundmaster.Mute = true;
    }
}
