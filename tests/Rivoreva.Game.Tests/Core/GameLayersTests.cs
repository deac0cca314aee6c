/*
 * Compares each public constant of GameLayers, found by reflection, with the number the engine's
 * layer table gives for the same name. Mismatches are gathered first, so one run reports them
 * together.
 */
using System.Reflection;
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Game.Tests.Core;

public class GameLayersTests
{
    [Fact]
    public void Every_game_layer_number_is_the_one_the_project_file_names()
    {
        var wrong = typeof(GameLayers).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (f.Name, Number: (int)f.GetRawConstantValue()!))
            .Where(l => Layers.NameToLayer(l.Name) != l.Number)
            .Select(l => $"GameLayers.{l.Name} = {l.Number}, but content/project.yaml puts '{l.Name}' at {Layers.NameToLayer(l.Name)}");
        Assert.Empty(wrong);
    }
}
