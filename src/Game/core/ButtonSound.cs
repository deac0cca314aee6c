using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A soft click when its button is used, however it was pressed (pointer or key). All
/// interface sounds come from one unplaced source that outlives scene loads and plays while the
/// game is paused, so a button that loads a level or closes its own page is still heard.
/// </summary>
public class ButtonSound : Component
{
    public AudioClip? Clip;
    public float Volume = 0.6f;

    private sealed class Speaker
    {
        public AudioSource? Source;
    }

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick.AddListener(Play);
    }

    public void Play()
    {
        if (Clip == null) return;
        var speaker = World.Current.GetService(static _ => new Speaker());
        if (speaker.Source == null)
        {
            var go = new GameObject("Interface sounds");
            DontDestroyOnLoad(go);
            var source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.IgnoreListenerPause = true;
            speaker.Source = source;
        }
        speaker.Source.PlayOneShot(Clip, Volume);
    }
}
