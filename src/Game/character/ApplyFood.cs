using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A one-shot effect spawned under a character by a used item: heals it, then removes itself.</summary>
public class ApplyFood : Component
{
    /// <summary>Stored only; food comes from the item's own use.</summary>
    public int FoodPlus = 10;
    /// <summary>Stored only.</summary>
    public int DrinkPlus = 10;
    public int HealthPlus = 10;

    protected override void Start()
    {
        var root = Transform.Root.GameObject;
        if (root.GetComponent<CharacterSystem>() != null)
        {
            var living = root.GetComponent<CharacterLiving>();
            if (living != null) living.Healing(HealthPlus);
        }
        Destroy(GameObject);
    }
}
