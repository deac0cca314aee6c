using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The calls the input controllers make on the first-person item held in hand.</summary>
internal static class FPSEquipmentCalls
{
    /// <summary>The item in hand of <paramref name="character"/>, or null.</summary>
    public static Component? Of(CharacterSystem? character)
    {
        if (character == null || character.inventory == null) return null;
        var equipment = character.inventory.FPSEquipment;
        return equipment != null ? equipment : null;
    }

    // The held item's own type arrives with the equipment; until then it is reached by message.
    public static void Call(Component equipment, string method)
        => equipment.GameObject.SendMessage(method, null, SendMessageOptions.DontRequireReceiver);

    public static void Trigger(Component equipment, bool held) => Call(equipment, held ? UnansweredMessages.Trigger : UnansweredMessages.OnTriggerRelease);

    public static void Trigger2(Component equipment, bool pressed) => Call(equipment, pressed ? UnansweredMessages.Trigger2 : UnansweredMessages.OnTrigger2Release);
}
