/*
 * Runs 60 mutants for each seed through ContentFuzzer and stops at the first whose Outcome holds
 * an exception, reporting the kind, seed, index and full text so that the input can be loaded
 * again.
 */
using Rivoreva.Engine;
using Rivoreva.Fuzz;
using Xunit;

namespace Rivoreva.Game.Tests.Content;

public class ContentFuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Damaged_copies_of_the_shipped_content_get_problems_never_an_exception(int seed)
    {
        _ = typeof(GameManager); // the game's component types, as the executable has them
        Log.ToConsole = false;
        var root = ContentLibrary.FindRoot(AppContext.BaseDirectory)!;
        using var fuzz = new ContentFuzzer(root, seed);
        for (int i = 0; i < 60; i++)
        {
            var o = fuzz.Next();
            Assert.True(o.Thrown is null, $"{o.Kind} mutant (seed {seed}, input {i}) threw {o.Thrown}\n--- input ---\n{o.Text}");
        }
    }
}
