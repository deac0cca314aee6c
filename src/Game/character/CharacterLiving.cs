using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// A character's food and water: each drops on its own timer, and at zero the character loses
/// health every second (2 for thirst, 1 for hunger). The player save keeps both levels.
/// </summary>
public class CharacterLiving : Component
{
    public int Hungry = 100;
    public int HungryMax = 100;
    public int Water = 100;
    public int WaterMax = 100;
    public CharacterSystem? character;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
        InvokeRepeating(nameof(stomachUpdate), 1f, 1f);
        InvokeRepeating(nameof(hungryUpdate), 1f, 15f);
        InvokeRepeating(nameof(thirstilyUpdate), 1f, 10f);
    }

    protected override void Update()
    {
        if (Hungry < 0) Hungry = 0;
        if (Hungry > HungryMax) Hungry = HungryMax;
        if (Water < 0) Water = 0;
        if (Water > WaterMax) Water = WaterMax;
    }

    public void hungryUpdate() => Hungry -= 1;

    public void thirstilyUpdate() => Water -= 1;

    /// <summary>Hurts the character for thirst, then for hunger; no team, so the damage always lands.</summary>
    public void stomachUpdate()
    {
        if (character == null) return;
        if (Water <= 0) character.ApplyDamage(2, Vector3.UnitY, character.ID, "");
        if (Hungry <= 0) character.ApplyDamage(1, Vector3.UnitY, character.ID, "");
    }

    public void Eating(int num) => Hungry += num;

    public void Drinking(int num) => Water += num;

    public void eatUpdate(int num) => Hungry = num;

    public void drinkUpdate(int num) => Water = num;

    public void Healing(int num)
    {
        if (character != null) character.HP += num;
    }

    public void healthUpdate(int num) => Healing(num);
}
