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

    /// <summary>The frame in which the character last got into or out of a seat.</summary>
    public int SeatFrame = -1;

    /// <summary>
    /// Got in or out in this frame: the one key that does both is read once, whichever
    /// component sees the press first.
    /// </summary>
    public bool SeatChangedThisFrame => SeatFrame == Time.FrameCount;

    protected override void Start()
    {
        character = GetComponent<CharacterSystem>();
    }

    /// <summary>The controls while seated: a driver's seat hands them to its vehicle.</summary>
    public void Drive(Vector2 input, bool brake)
    {
        var seat = DrivingSeat;
        if (seat == null || !seat.IsDriver) return;
        var vehicle = seat.GetComponentInParent<VehicleControl>();
        if (vehicle != null) vehicle.Drive(input, brake);
    }

    public void OutVehicle()
    {
        if (character != null && DrivingSeat != null && !SeatChangedThisFrame) DrivingSeat.GetOut(this);
    }

    public void onVehicle(string vehicleID, string seatID, bool isSit)
    {
    }

    /// <summary>Where the character stands for a save: outside the vehicle when seated.</summary>
    public Vector3 StandingPosition()
    {
        var seat = DrivingSeat;
        if (seat != null && seat.FindExit(this, out var exit, out _)) return exit;
        return Transform.Position;
    }
}
