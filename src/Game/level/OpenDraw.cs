using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A drawer or cabinet door: "Pickup" opens or closes it, at most once per <see cref="maxsec"/>.</summary>
public class OpenDraw : Component
{
    public Animator? anim;
    public int isOpen;
    /// <summary>Animation state names.</summary>
    public string Open = "", Close = "";
    /// <summary>Closes the drawer's contents off while it is shut.</summary>
    public Collider? Drawer;
    private bool Drawernone;
    private Collider? col;
    public AudioClip? SoundPickup;
    private float sec;
    public float maxsec;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        var own = GetComponent<Animator>();
        if (own != null) anim = own;
        Drawernone = Drawer == null;
    }

    protected override void Update() => sec += Time.DeltaTime;

    /// <summary>Receiver of "Pickup".</summary>
    public void Pickup(CharacterSystem? character)
    {
        if (sec > maxsec) Pick();
    }

    public void Pick()
    {
        if (isOpen != 0)
        {
            if (anim != null) anim.Play(Close);
            isOpen = 0;
            sec = 0f;
            PlayAt(CloseClip);
            if (!Drawernone && Drawer != null) Drawer.Enabled = true;
        }
        else
        {
            if (anim != null) anim.Play(Open);
            isOpen = 1;
            sec = 0f;
            PlayAt(SoundPickup);
            if (!Drawernone && Drawer != null) Drawer.Enabled = false;
        }
    }

    protected virtual AudioClip? CloseClip => SoundPickup;

    private void PlayAt(AudioClip? clip)
    {
        if (clip != null) AudioSource.PlayClipAtPoint(clip, Transform.Position);
    }
}

/// <summary>A drawer with its own closing sound.</summary>
public class OpenDraw2 : OpenDraw
{
    public AudioClip? SoundPickupCL;

    protected override AudioClip? CloseClip => SoundPickupCL;
}
