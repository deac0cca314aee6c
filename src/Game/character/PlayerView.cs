using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Shows the first-person camera for the local player's character and the third-person body
/// parts for everyone else's.
/// </summary>
public class PlayerView : Component
{
    public FPSCamera? FPScamera;
    /// <summary>The third-person body parts.</summary>
    public GameObject?[] PlayerObjects = Array.Empty<GameObject?>();
    public CharacterSystem? character;

    protected override void Awake()
    {
        // The camera object may start switched off (it is only on for the local player).
        if (FPScamera == null) FPScamera = GetComponentInChildren<FPSCamera>(includeInactive: true);
        character = GetComponent<CharacterSystem>();
    }

    protected override void Start() => SetActive();

    protected override void Update() => SetActive();

    public void SetActive()
    {
        bool mine = character != null && character.IsMine;
        foreach (var part in PlayerObjects ?? Array.Empty<GameObject?>())
        {
            if (part != null && part.ActiveSelf == mine) part.SetActive(!mine);
        }
        if (FPScamera != null && FPScamera.GameObject.ActiveSelf != mine) FPScamera.GameObject.SetActive(mine);
    }

    /// <summary>Switches <paramref name="trans"/> and each of its direct children on (true) or off.</summary>
    public void Hide(Transform trans, bool hide)
    {
        if (trans == null) return;
        for (int i = 0; i < trans.ChildCount; i++) trans.GetChild(i).GameObject.SetActive(hide);
        trans.GameObject.SetActive(hide);
    }
}
