using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>
/// The way into a vehicle: looked at, it shows its prompt while the seat is free; used ("Pickup"),
/// it seats the character in <see cref="DriverSeat"/>.
/// </summary>
public class VehicleEntry : ObjectTrigger
{
    public Seat? DriverSeat;

    public VehicleEntry()
    {
        ActiveText = "Drive (F)";
        Offset = new System.Numerics.Vector3(0f, 1.8f, 0f);
    }

    private bool SeatFree => DriverSeat != null && !DriverSeat.Active && DriverSeat.passenger == null;

    public override void GetInfo()
    {
        if (SeatFree) base.GetInfo();
    }

    public override void Pickup(CharacterSystem? character)
    {
        if (character == null || !SeatFree) return;
        var driver = character.GetComponent<CharacterDriver>();
        // The press that has just taken a character out of a seat does not put it back in.
        if (driver == null || driver.DrivingSeat != null || driver.SeatChangedThisFrame) return;
        DriverSeat!.GetIn(driver);
    }
}
