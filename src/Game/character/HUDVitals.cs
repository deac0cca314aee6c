using System.Globalization;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Feeds the HUD canvas's health, food and water bars from the playing character.</summary>
public class HUDVitals : Component
{
    public ValueBar? Health;
    public ValueBar? Food;
    public ValueBar? Water;

    protected override void Update()
    {
        var players = Velmar.playerManager;
        var character = players != null ? players.playingCharacter : null;
        if (character == null) return;
        Show(Health, character.HP, character.HPmax);
        var hud = Velmar.Hud;
        var living = hud != null && hud.living != null ? hud.living : character.GetComponent<CharacterLiving>();
        if (living == null) return;
        Show(Food, living.Hungry, living.HungryMax);
        Show(Water, living.Water, living.WaterMax);
    }

    private static void Show(ValueBar? bar, int value, int max)
    {
        if (bar == null) return;
        // The bar never runs past its ground, whatever the value did this frame.
        float v = Math.Clamp(value, 0, Math.Max(0, max));
        if (bar.Value == v && bar.ValueMax == max) return;
        bar.Value = v;
        bar.ValueMax = max;
        bar.CustomText = ((int)v).ToString(CultureInfo.InvariantCulture);
    }
}
