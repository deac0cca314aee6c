// The flashlight components keep their names from the scenes that use them.
#pragma warning disable CS8981
using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The player's flashlight, toggled by F.</summary>
public class flashlight : Component
{
    public GameObject? light;
    public bool isFlashlightOn = true;

    // Read once per frame: a press lives for one frame, and physics steps run zero or more times a
    // frame. Read late, after the frame's interaction: F also opens doors, takes items and presses
    // safe keys, and a press that did one of those must not switch the light too.
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(KeyCode.F) && !InteractionUse.ThisFrame) ToggleFlashlight();
    }

    public void ToggleFlashlight()
    {
        isFlashlightOn = !isFlashlightOn;
        if (light != null) light.SetActive(isFlashlightOn);
    }
}

internal static class Spotlights
{
    public const string LightName = "on";
    public const string WrongObjectError = "Скрипт фонарика стоит не на том объекте: объект \"on\" не найден.";

    public static GameObject? Find()
    {
        var go = GameObject.Find(LightName);
        if (go == null) Log.Error(WrongObjectError);
        return go;
    }
}

/// <summary>Toggles the light object "on" with Z.</summary>
public class flashlightscript : Component
{
    private GameObject? spotlight;

    protected override void Start() => spotlight = Spotlights.Find();

    protected override void Update()
    {
        if (spotlight != null && Input.GetKeyDown(KeyCode.Z)) spotlight.SetActive(!spotlight.ActiveSelf);
    }
}

/// <summary>Toggles the light object "on" from an on-screen button.</summary>
public class androidflashlight : Component
{
    private GameObject? spotlight;

    protected override void Start() => spotlight = Spotlights.Find();

    public void ToggleSpotlight()
    {
        if (spotlight != null) spotlight.SetActive(!spotlight.ActiveSelf);
    }
}

/// <summary>Front and back lights that blink every second while <see cref="blink"/> is set from outside.</summary>
public class ScriptLights : Component
{
    public bool blink;
    public bool frontLightsOn;
    public bool backLightsOn;
    public GameObject? frontLighs;
    public GameObject? backLights;
    private Coroutine? coroutine;

    protected override void Start()
    {
        blink = false;
        frontLightsOn = false;
        backLightsOn = false;
        coroutine = StartCoroutine(WaitAndPrint(1f));
    }

    protected override void Update()
    {
        if (!blink) return;
        TurnOnFrontLights();
        TurnOnBackLights();
    }

    public void TurnOnFrontLights()
    {
        if (frontLighs != null) frontLighs.SetActive(frontLightsOn);
    }

    public void TurnOnBackLights()
    {
        if (backLights != null) backLights.SetActive(backLightsOn);
    }

    public IEnumerator WaitAndPrint(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        while (true)
        {
            frontLightsOn = !frontLightsOn;
            backLightsOn = !backLightsOn;
            yield return new WaitForSeconds(1f);
        }
    }
}

/// <summary>A lamp that is lit only while the player is within <see cref="maxDistance"/>; without a player it keeps its state.</summary>
public class LightDistanceControl : Component
{
    public const string PlayerName = "Character_Salary(Clone)";

    public float maxDistance = 10f;
    private Light? lightSource;
    private Transform? player;

    protected override void Update()
    {
        // The player is looked up again whenever he is gone (caught and spawned anew).
        if (player == null || player.GameObject.Name != PlayerName) player = GameObject.Find(PlayerName)?.Transform;
        if (lightSource == null) lightSource = GetComponent<Light>();
        if (player == null || lightSource == null) return;
        lightSource.Enabled = System.Numerics.Vector3.Distance(Transform.Position, player.Position) <= maxDistance;
    }
}

/// <summary>Plays <see cref="AudioS"/> once, the first time the renderer shows the colour <see cref="vet"/>.</summary>
public class ColorUpd : Component
{
    public const string WaitLog = "false";
    public const string SoundLog = "SoundRun";

    public Renderer? rend;
    public Color vet;
    public AudioClip? AudioS;
    public bool block;

    protected override void Start() => rend = GetComponent<Renderer>();

    protected override void Update()
    {
        if (block) return;
        Log.Info(WaitLog);
        if (rend == null || rend.SharedMaterial == null || !MarkerColor.Same(rend.SharedMaterial.Color, vet)) return;
        Log.Info(SoundLog);
        if (AudioS != null) AudioSource.PlayClipAtPoint(AudioS, Transform.Position);
        block = true;
    }
}

/// <summary>Turns about its own z axis, <see cref="rotationSpeed"/> degrees a second.</summary>
public class RotateForever : Component
{
    public float rotationSpeed = 100f;
    public bool clockwise = true;

    protected override void Update()
        => Transform.Rotate(new System.Numerics.Vector3(0f, 0f, (clockwise ? -1f : 1f) * rotationSpeed * Time.DeltaTime));
}

/// <summary>Swings about its own axes by <see cref="Speed"/> × sin(game time) degrees each frame.</summary>
public class CameraSwing : Component
{
    public System.Numerics.Vector3 Speed = new(0f, 0.01f, 0f);

    protected override void Update() => Transform.Rotate(Speed * MathF.Sin(Time.GameTime));
}
