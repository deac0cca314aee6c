using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

/// <summary>Scenes built ahead (on the start's worker) answer their loading exactly as a build then would.</summary>
public class PrebuildTests
{
    public PrebuildTests() => World.CreateNew();

    [Fact]
    public void A_prebuilt_scene_is_the_one_loading_gets_and_a_faulty_one_gives_the_same_problems()
    {
        using var c = new ContentFixture();
        c.Template("Crate", "components:\n  - type: FormHolder\n    Count: 3\n");
        c.Template("Torn", "components:\n  - type: FormHolder\n    Count: [1, 2\n");
        c.Template("Later", "components:\n  - type: FormHolder\n    Count: 1\n");
        // Its files are parsed ahead from what their text names; "Later" only in a comment.
        c.Scene("good", "# template: Later\nobjects:\n  - template: Crate\n    name: Box\n");
        c.Scene("bad", "objects:\n  - name: Broken\n    components:\n      - type: FormHolder\n        Count: x\n");
        c.Scene("torn", "objects:\n  - template: Torn\n");

        var ahead = c.Library();
        ahead.Prebuild(["good", "bad", "torn", "nowhere"]);
        Assert.True(ahead.TryBuildScene("good", out var first, out _));
        Assert.True(ahead.TryBuildScene("good", out var again, out _));
        Assert.Same(first[0], again[0]);
        Assert.Equal(3, first[0].GetComponent<FormHolder>()!.Count);

        var fresh = c.Library();
        foreach (var name in new[] { "bad", "torn", "nowhere" })
        {
            Assert.False(ahead.TryBuildScene(name, out _, out var aheadError));
            Assert.False(fresh.TryBuildScene(name, out _, out var freshError));
            Assert.Equal(freshError, aheadError);
        }

        // A file parsed ahead that no build took is read again when it is needed, as it is then.
        c.Template("Later", "components:\n  - type: FormHolder\n    Count: 2\n");
        c.Scene("later", "objects:\n  - template: Later\n");
        Assert.True(ahead.TryBuildScene("later", out var later, out _));
        Assert.Equal(2, later[0].GetComponent<FormHolder>()!.Count);
    }

    [Fact]
    public void A_build_that_throws_keeps_nothing_and_its_loader_gets_the_exception()
    {
        using var c = new ContentFixture();
        c.Template("Faulty", "components:\n  - type: FaultyRecordHolder\n    Record: { Value: 1 }\n");
        c.Scene("first", "objects:\n  - template: Faulty\n");
        c.Scene("second", "objects:\n  - template: Faulty\n    name: Other\n");
        c.Scene("plain", "objects:\n  - name: Plain\n");
        c.BuildList("first", "second", "plain");
        var lib = c.Library();

        // The scenes after the one that threw are left for their own loading.
        lib.Prebuild(["first", "plain"]);
        var world = World.CreateNew(lib);
        string? failure = null;
        world.SceneLoadFailed += (_, error) => failure = error;
        Assert.False(world.LoadSceneNow("first"));
        Assert.Contains("target of an invocation", failure, StringComparison.Ordinal);
        Assert.Null(world.ActiveScene);

        // The template that threw half way is broken from then on: nothing copies a part of it.
        Assert.False(lib.TryBuildScene("second", out _, out var error));
        Assert.Contains("template 'Faulty' has problems", error, StringComparison.Ordinal);
        Assert.Contains("content/templates/Faulty.yaml:1: couldn't be built:", error, StringComparison.Ordinal);
        Assert.False(world.LoadSceneNow("first"));
        Assert.True(world.LoadSceneNow("plain"));
        Assert.NotNull(GameObject.Find("Plain"));
    }
}
