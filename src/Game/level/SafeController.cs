using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A code safe: collects the keys typed on its pad and, once the input is as long as the code,
/// opens (sound, animation, <see cref="onOpen"/>) or rejects it and clears it half a second later.
/// </summary>
public class SafeController : Component
{
    public const string IsOpenParameter = "isOpen";
    public const float ClearDelay = 0.5f;

    public string correctCode = "947*";
    public Animator? animator;
    public AudioClip? buttonSound;
    public AudioClip? correctSound;
    public AudioClip? wrongSound;
    /// <summary>Called once when the safe opens.</summary>
    public List<ClickCall> onOpen = new();
    public AudioSource? audioSource;
    private string input = "";
    private bool opened;
    private Coroutine? pendingClear;

    /// <summary>What has been typed so far.</summary>
    public string Input => input;

    public bool IsOpened => opened;

    protected override void Awake()
    {
        if (audioSource == null) audioSource = GetComponent<AudioSource>();
    }

    public void PressKey(string key)
    {
        if (opened) return;
        input += key;
        Play(buttonSound);
        int have = input.Length, need = (correctCode ?? "").Length;
        if (have < need) return;
        if (have == need && string.Equals(input, correctCode, StringComparison.Ordinal))
        {
            OpenSafe();
            return;
        }
        // One pending clear, restarted by each wrong try: an older one must not wipe a newer attempt.
        if (pendingClear != null) StopCoroutine(pendingClear);
        pendingClear = StartCoroutine(Wrong());
    }

    public void OpenSafe()
    {
        opened = true;
        if (pendingClear != null) StopCoroutine(pendingClear);
        pendingClear = null;
        Play(correctSound);
        if (animator != null) animator.SetBool(IsOpenParameter, true);
        ClickCalls.Invoke(onOpen);
    }

    public void Play(AudioClip? clip)
    {
        if (clip != null && audioSource != null) audioSource.PlayOneShot(clip);
    }

    public IEnumerator Wrong()
    {
        Play(wrongSound);
        yield return new WaitForSeconds(ClearDelay);
        input = "";
        pendingClear = null;
    }
}
