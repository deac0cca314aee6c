namespace Rivoreva.Game;

/// <summary>
/// Names the enemy AI binds by string: messages it sends and answers, the calls it schedules by
/// name, the tags and object names it looks for, its animator parameters and its log texts.
/// Each is written here once.
/// </summary>
public static class AiMessages
{
    // Messages.
    public const string WakeUp = nameof(node_AIMovement.wakeUp);
    public const string Damage = nameof(node_AIHealth.Damage);

    // Calls scheduled by name.
    public const string AlertOthers = nameof(node_AIMovement.alertOthers);
    public const string Shoot = nameof(node_AIShooting.Shoot);

    // Tags.
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";
    public const string GameControllerTag = "GameController";
    public const string DoorTag = "Door";
    public const string FloorTag = "floor";
    public const string MainCameraTag = "MainCamera";

    // Object names.
    public const string PlayerCharacterName = "Character_Salary(Clone)";
    public const string BangName = "bang";
    public const string MarkerName = "Cone";
    public const string WanderTargetSuffix = " wander target";
    public const string GuardSpotSuffix = " guard Spot";

    // Animator parameters.
    public const string ForwardParam = "Forward";
    public const string TurnParam = "Turn";
    public const string FireParam = "Fire";

    // Log texts.
    public const string NoSuitableNodes = "No suitable Nodes";
    public const string NoNodeManager = "no node manager. using guard mode for ";
    public const string NoWayPoints = "no way points found. Agent set to wander mode.";
    public const string PartialPath = "partial or invalid path. fix navmesh";
    public const string NoWanderSpot = "valid wander spot could not be found. Agent using guard mode.";
    public const string AddNewTarget = "Add new target";
}
