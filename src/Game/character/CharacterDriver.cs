using System.Numerics;
using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The character's side of sitting in a vehicle seat.</summary>
public class CharacterDriver : Component
{
    /// <summary>The seat the character sits in, or none.</summary>
    public Seat? DrivingSeat;
    /// <summary><see cref="Seat.SeatID"/> of the last seat.</summary>
    public string LastSeat = "";
    public CharacterSystem? character;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
    }

    /// <summary>Steering input while seated; vehicles are not driven in this game.</summary>
    public void Drive(Vector2 input, bool brake)
    {
    }

    public void OutVehicle()
    {
        if (character != null && DrivingSeat != null) DrivingSeat.GetOut(this);
    }

    public void onVehicle(string vehicleID, string seatID, bool isSit)
    {
    }
}
