using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>A vehicle seat: holds a character in place while it sits and lets it out again.</summary>
public class Seat : Component
{
    public string SeatID = "S1";
    public string CharacterID = "";
    public bool IsDriver;
    public bool Active;
    public CharacterDriver? passenger;

    /// <summary>Seats the driver's character here; its controller is switched off so the motor leaves it be.</summary>
    public void GetIn(CharacterDriver? driver)
    {
        if (driver == null) return;
        Active = true;
        var body = driver.Transform;
        body.Position = Transform.Position;
        body.SetParent(Transform, true);
        SetController(driver, false);
        driver.DrivingSeat = this;
        driver.LastSeat = SeatID;
        passenger = driver;
    }

    public void GetOut(CharacterDriver? driver)
    {
        if (driver == null) return;
        Active = false;
        driver.Transform.SetParent(null, true);
        SetController(driver, true);
        driver.DrivingSeat = null;
        passenger = null;
    }

    /// <summary>Like <see cref="GetIn"/> without moving or parenting the character; without <paramref name="sit"/> like <see cref="GetOut"/>.</summary>
    public void OnSeat(CharacterDriver? driver, bool sit)
    {
        if (!sit)
        {
            GetOut(driver);
            return;
        }
        if (driver == null) return;
        Active = true;
        SetController(driver, false);
        driver.DrivingSeat = this;
        passenger = driver;
    }

    public void CleanSeat()
    {
        foreach (var driver in GetComponentsInChildren<CharacterDriver>(includeInactive: true))
            driver.Transform.SetParent(null, true);
        Active = false;
        passenger = null;
        Log.Info(" Clean Seat! " + SeatID);
    }

    public void CheckSeat()
    {
        if (Transform.ChildCount != 0) return;
        Active = false;
        passenger = null;
    }

    protected override void Update()
    {
        if (passenger != null)
        {
            var character = passenger.character;
            if (character != null) CharacterID = character.ID;
        }
        else
        {
            Active = false;
        }
        CheckSeat();
    }

    protected override void FixedUpdate()
    {
        if (passenger == null) return;
        var body = passenger.Transform;
        body.Position = Transform.Position;
        if (body.Parent != Transform) body.SetParent(Transform, true);
    }

    private static void SetController(CharacterDriver driver, bool enabled)
    {
        var controller = driver.GetComponent<CharacterController>();
        if (controller != null) controller.Enabled = enabled;
    }
}
