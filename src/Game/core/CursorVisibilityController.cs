using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>Frees and shows the system cursor while any watched menu or panel is active.</summary>
public class CursorVisibilityController : Component
{
    public GameObject?[] watchObjects = Array.Empty<GameObject?>();

    protected override void Start()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }

    protected override void Update()
    {
        bool anyActive = AnyWatchedActive();
        if (anyActive && !Cursor.Visible)
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
        }
        else if (!anyActive && Cursor.Visible)
        {
            Cursor.LockState = CursorLockMode.Locked;
            Cursor.Visible = false;
        }
    }

    private bool AnyWatchedActive()
    {
        if (watchObjects is null) return false;
        foreach (var go in watchObjects)
        {
            // A destroyed object reads as null and so counts as inactive.
            if (go != null && go.ActiveInHierarchy) return true;
        }
        return false;
    }
}
