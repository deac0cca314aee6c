using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>One player's row of the scoreboard: name, kills, deaths, kept up to date.</summary>
public class GUIScoreBar : Component
{
    // Hides the object name on purpose: the row's name text is what content sets.
    public new Text? Name;
    public Text? Kills;
    public Text? Deads;
    public PlayerData? Player;

    // The row's texts only change when the player's do: a still board builds no strings.
    private int shownScore = int.MinValue, shownDead = int.MinValue;

    protected override void Start()
    {
        if (Name != null) Name.Enabled = false;
        if (Kills != null) Kills.Enabled = false;
        if (Deads != null) Deads.Enabled = false;
    }

    protected override void Update()
    {
        if (Player is null) return;
        if (Name != null)
        {
            Name.Value = Player.Name;
            Name.Enabled = true;
        }
        if (Kills != null)
        {
            if (shownScore != Player.Score) Kills.Value = Player.Score.ToString(CultureInfo.InvariantCulture);
            Kills.Enabled = true;
        }
        if (Deads != null)
        {
            if (shownDead != Player.Dead) Deads.Value = Player.Dead.ToString(CultureInfo.InvariantCulture);
            Deads.Enabled = true;
        }
        shownScore = Player.Score;
        shownDead = Player.Dead;
    }
}
