using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>The objects that outlive scene loads: the game manager's, characters, world and placed items.</summary>
public static class Survivors
{
    /// <summary>
    /// Destroys every root object marked to survive scene loads (at the end of this frame), so the
    /// next scene starts without leftovers of the last one.
    /// </summary>
    public static void DestroyAll()
    {
        var objects = World.Current.Objects;
        var doomed = new List<GameObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go != null && go.SurvivesSceneLoad && go.Transform.Parent == null) doomed.Add(go);
        }
        foreach (var go in doomed) EngineObject.Destroy(go);
    }
}
