/*
 * Turns the upper spine each frame to CameraRotation. For the player's own character, Update
 * derives that value from the camera's pitch; for others it stays as UpdateHeadRotation last set
 * it, or identity until then.
 */
using Rivoreva.Engine;
using System.Numerics;

namespace Rivoreva.Game;

/// <summary>Bends the upper spine with the first-person camera's pitch, so the body seen by others looks where its player looks.</summary>
public class CharacterAnimation : Component
{
    public Animator? animator;
    public Transform? upperSpine;
    public Transform? headCamera;
    public Quaternion CameraRotation = Quaternion.Identity;
    public CharacterSystem? character;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        character = GetComponent<CharacterSystem>();
        if (headCamera == null)
        {
            // Inactive children count too, so a switched-off camera is still found.
            var camera = GetComponentInChildren<FPSCamera>(includeInactive: true);
            if (camera != null) headCamera = camera.Transform;
        }
    }

    protected override void Update()
    {
        if (animator == null || character == null || upperSpine == null) return;
        if (character.IsMine && headCamera != null)
        {
            var spine = upperSpine.LocalEulerAngles;
            float pitch = headCamera.EulerAngles.X;
            // Pitch goes, negated, to the spine's Z while X and Y are kept: a pitch of 20 gives Z
            // = -20.
            CameraRotation = MathX.Euler(spine.X, spine.Y, -pitch);
        }
        upperSpine.LocalRotation = CameraRotation;

        var legacy = animator.GetComponent<LegacyAnimation>();
        if (legacy != null && !string.IsNullOrEmpty(legacy.Clip))
        {
            var state = legacy[legacy.Clip];
            state?.AddMixingTransform(upperSpine);
        }
    }

    /// <summary>
    /// On the player's own character with a camera, the next full Update overwrites this.
    /// </summary>
    public void UpdateHeadRotation(Quaternion rotation) => CameraRotation = rotation;
}
