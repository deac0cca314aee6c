using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// Builds the scoreboard each time it is shown: per team of the team list a header (none for the
/// empty team), then that team's players in list order. Players of a team not listed are left out.
/// </summary>
public class GUIScoreBarLoader : Component
{
    /// <summary>The rows' container; its height becomes that of the rows.</summary>
    public RectTransform? Canvas;
    /// <summary>Player row template, carrying a <see cref="GUIScoreBar"/>.</summary>
    public RectTransform? GUIScorePrefab;
    /// <summary>Team header template, carrying a <see cref="GUITeamBar"/>.</summary>
    public RectTransform? GUITeamPrefab;

    protected override void OnEnable() => DrawScoreboard();

    public void DrawScoreboard()
    {
        var players = Velmar.playersManager;
        if (players == null || Canvas == null || GUIScorePrefab == null) return;
        ListLayout.Clear(Canvas);
        float hR = ListLayout.HeightOf(GUIScorePrefab);
        float hT = GUITeamPrefab != null ? ListLayout.HeightOf(GUITeamPrefab) : 0f;
        int r = 0;
        foreach (var team in players.TeamList)
        {
            if (!string.IsNullOrEmpty(team) && GUITeamPrefab != null)
            {
                var header = Place<GUITeamBar>(GUITeamPrefab, new Vector2(0f, -hT * r));
                if (header != null && header.TeamName != null) header.TeamName.Value = team;
                r++;
            }
            foreach (var player in players.PlayerList)
            {
                if (player.Team != (team ?? "")) continue;
                var row = Place<GUIScoreBar>(GUIScorePrefab, new Vector2(0f, -hR * r));
                if (row != null) row.Player = player;
                r++;
            }
        }
        ListLayout.SetHeight(Canvas, hR * r);
    }

    private T? Place<T>(RectTransform template, Vector2 at) where T : class
    {
        var copy = Instantiate(template.GameObject, Canvas!.Transform, false);
        copy.SetActive(true);
        var rect = copy.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = at;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        return copy.GetComponent<T>();
    }
}
