using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A door leaf: toggles open and closed, at most once per <see cref="Cooldown"/>, for its own key.</summary>
public class DoorFrame : Component
{
    public const string IsOpenParameter = "IsOpen";

    /// <summary>Found on the same object when not set.</summary>
    public Animator? animator;
    public bool IsOpen;
    private float timeTemp;
    public float Cooldown = 0.5f;
    public string DoorKey = "";

    protected override void Awake()
    {
        if (animator == null) animator = GetComponent<Animator>();
    }

    public void Access(CharacterSystem? character) => AccessDoor(DoorKey);

    public void AccessDoor(string key) => accessDoor(key);

    /// <summary>Toggles when <paramref name="key"/> is this door's and the cooldown since the last toggle has passed.</summary>
    public void accessDoor(string key)
    {
        // timeTemp starts at 0, so the first toggle is possible once Cooldown of game time has passed.
        if (key != DoorKey || !(Time.GameTime > timeTemp + Cooldown)) return;
        IsOpen = !IsOpen;
        timeTemp = Time.GameTime;
    }

    /// <summary>0 closes, 1 opens, anything else changes nothing; no cooldown.</summary>
    public void doorUpdate(int doorstate)
    {
        if (doorstate == 0) IsOpen = false;
        else if (doorstate == 1) IsOpen = true;
    }

    protected override void Update()
    {
        if (animator != null) animator.SetBool(IsOpenParameter, IsOpen);
    }
}
