namespace Rivoreva.Game;

/// <summary>
/// Messages the game sends by name that no component of the game receives: other code and content
/// may answer them. A name is added here only on purpose; every other name sent, invoked or
/// started by string is <c>nameof</c> a method that answers it (the name check fails otherwise).
/// </summary>
public static class UnansweredMessages
{
    public const string OnNetworkLoadedLevel = "OnNetworkLoadedLevel";
    public const string OnJump = "OnJump";
    public const string OnFall = "OnFall";
    public const string OnLand = "OnLand";
    public const string Draging = "Draging";
    public const string OnExternalVelocity = "OnExternalVelocity";
    public const string DidLand = "DidLand";
    public const string DidJumpReachApex = "DidJumpReachApex";

    // Asked of whatever the character looks at, uses or holds in hand; the world's items answer them.
    public const string GetInfo = "GetInfo";
    public const string Pickup = "Pickup";
    public const string Trigger = "Trigger";
    public const string OnTriggerRelease = "OnTriggerRelease";
    public const string Trigger2 = "Trigger2";
    public const string OnTrigger2Release = "OnTrigger2Release";
    public const string Reload = "Reload";
}
