using Rivoreva.Engine;

namespace Rivoreva.Game;

/// <summary>On the character page: reloads the saved characters each time the page opens.</summary>
public class CharactersBadgesRefresher : Component
{
    public CharacterCreatorCanvas? characterCreator;

    protected override void OnEnable()
    {
        if (characterCreator != null) StartCoroutine(characterCreator.LoadCharacters());
    }
}
