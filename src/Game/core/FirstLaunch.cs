using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The intro slides. On the very first launch they play through without a way to skip; from the
/// second launch on a skip button shows for a while. Enter or Space puts the slide in front away,
/// as a click on it does.
/// </summary>
public class FirstLaunch : Component, ISubmitHandler
{
    /// <summary>Present once the game has been launched before; the value itself means nothing.</summary>
    public const string FirstLaunchKey = "firslaunch";
    public const float SkipShownSeconds = 23f;

    public GameObject? skipper;
    public GameObject? slider1;
    public GameObject? slider2;
    public GameObject? slider3;

    // Once per run: coming back to the menu from a level is no new launch.
    private sealed class Shown
    {
        public bool Intro;
    }

    protected override void Start()
    {
        var shown = World.Current.GetService(static _ => new Shown());
        if (shown.Intro && Prefs.HasKey(FirstLaunchKey))
        {
            Skip();
            return;
        }
        shown.Intro = true;
        if (Prefs.HasKey(FirstLaunchKey))
        {
            if (skipper != null) skipper.SetActive(true);
            StartCoroutine(nameof(TimeClose));
        }
        else
        {
            if (skipper != null) skipper.SetActive(false);
            Prefs.SetString(FirstLaunchKey, "first");
            Log.Info("первый запуск");
        }
    }

    /// <summary>Skip button: all slides and the button go away.</summary>
    public void Skip()
    {
        if (slider1 != null) slider1.SetActive(false);
        if (slider2 != null) slider2.SetActive(false);
        if (slider3 != null) slider3.SetActive(false);
        if (skipper != null) skipper.SetActive(false);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        // The first slide lies in front, the last at the back.
        foreach (var slide in new[] { slider1, slider2, slider3 })
        {
            if (slide == null || !slide.ActiveSelf) continue;
            var intro = slide.GetComponent<IntroSlide>();
            if (intro != null) intro.Next();
            else slide.SetActive(false);
            eventData.Use();
            return;
        }
    }

    public IEnumerator TimeClose()
    {
        yield return new WaitForSeconds(SkipShownSeconds);
        if (skipper != null) skipper.SetActive(false);
    }

    /// <summary>Wipes every stored entry: saves, settings and the first-launch mark.</summary>
    public void SaveDateDelete()
    {
        SaveHold.WipeAll();
    }
}
