using System.Collections;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The room list: asks the game manager for a refresh and waits for it, at most
/// <see cref="TimeOut"/> seconds. There are no rooms without a network, so nothing is listed.
/// </summary>
public class GUIGameRoomLoader : Component
{
    /// <summary>Room entry template, carrying a <see cref="GUIGameRoom"/>.</summary>
    public RectTransform? GameRoomPrefab;
    /// <summary>Where the entries go.</summary>
    public RectTransform? Canvas;
    public float TimeOut = 10f;
    public float timeTemp;

    private bool started;

    protected override void Start()
    {
        started = true;
        Refresh();
    }

    protected override void OnEnable()
    {
        // The first enabling comes before Start, which refreshes itself.
        if (started) Refresh();
    }

    public void Refresh()
    {
        var game = Velmar.gameManager;
        if (game != null) game.IsRefreshing = true;
        StartCoroutine(LoadGameRoom());
    }

    public IEnumerator LoadGameRoom()
    {
        timeTemp = Time.GameTime;
        if (Velmar.gameManager == null) yield break;
        bool timedOut = false;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            var game = Velmar.gameManager;
            if (game == null || !game.IsRefreshing || timedOut) break;
            if (Time.GameTime > timeTemp + TimeOut) timedOut = true;
        }
        timeTemp = Time.GameTime;
    }

    /// <summary>Lists the rooms found; there is no room list without a network.</summary>
    public void DrawGameLobby()
    {
    }

    public void ClearCanvas()
    {
        if (Canvas != null) ListLayout.Clear(Canvas);
    }
}
