/*
 * Checks the project settings file from two sides: the shipped one is loaded and compared with
 * known values, and small inline ones are written to a content fixture to see their effect or
 * their fault. With writes the text and gives back the library, which the test then loads or puts
 * in use. Settings in use are shared by the whole process, so the test that switches them saves
 * the current ones first and puts them back in a finally block. Faults feeds the theory that looks
 * for the same message through LoadProject and through the content check.
 */
using Rivoreva.Engine;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

/// <summary>Tests that put other project settings in use: alone, never beside others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalSettingsCollection
{
    /// <summary>
    /// Both attributes take the name from here; if they differed, the test class would fall outside
    /// the collection that turns parallel runs off.
    /// </summary>
    public const string Name = "Global settings";
}

[Collection(GlobalSettingsCollection.Name)]
public class ProjectFileTests
{
    private static ContentLibrary With(ContentFixture c, string project) => c.Write("project.yaml", project).Library();

    [Fact]
    public void The_shipped_project_names_the_layers_keeps_dead_bodies_off_characters_and_enemies_off_each_other_and_binds_the_keys()
    {
        var p = new ContentLibrary(ContentLibrary.FindRoot(AppContext.BaseDirectory)!).LoadProject(out var problems);
        Assert.Empty(problems);
        Assert.NotNull(p);
        // The range covers layers 8 to 13. An unnamed layer is null and is turned into an empty
        // string, so a gap shows up as a plain mismatch in the list.
        Assert.Equal(["DeadBody", "Project", "Interact", "Player", "Enemy", "Item"], p.LayerNames[8..14].Select(n => n ?? ""));
        Assert.Equal("Ignore Raycast", p.LayerNames[2]);
        Assert.Equal([(TestLayers.DeadBody, TestLayers.Player), (TestLayers.DeadBody, TestLayers.Enemy), (TestLayers.Enemy, TestLayers.Enemy)], p.IgnoredCollisions);
        Assert.Equal([KeyCode.Mouse0, KeyCode.LeftControl], p.Buttons["Fire1"]);
        Assert.Equal([KeyCode.A, KeyCode.LeftArrow], p.Axes["Horizontal"].Negative);
        Assert.Equal(["Jump", "Fire3", "Shoot", "Zoom", "Sprint", "Inventory"], p.TouchButtons.Select(b => b.Name));
        Assert.Equal(TouchCorner.TopRight, p.TouchButtons[^1].Corner);
    }

    [Fact]
    public void Keys_and_collisions_follow_the_project_in_use()
    {
        using var c = new ContentFixture();
        // Leaves out the Player layer and moves Jump from Space to J, so anything left over from
        // the earlier settings would show in the checks below.
        var lib = With(c, "layers: {20: Ghost}\ncollisions: [[Ghost, Default]]\nbuttons: {Jump: [J]}\naxes: {Horizontal: {positive: [L]}}\n");
        var before = ProjectSettings.Current;
        try
        {
            Assert.True(lib.TryUseProject(out _));
            // Made after the settings are in use, so that the collision pairs asked for below
            // belong to a world started under them.
            World.CreateNew();
            Assert.Equal(20, Layers.NameToLayer("Ghost"));
            Assert.Equal(-1, Layers.NameToLayer("Player"));
            Assert.True(Rivoreva.Engine.Physics.GetIgnoreLayerCollision(20, Layers.Default));
            // The shipped project ignores this pair. It collides here because a project replaces
            // the earlier pairs and doesn't add to them.
            Assert.False(Rivoreva.Engine.Physics.GetIgnoreLayerCollision(TestLayers.DeadBody, TestLayers.Player));
            var input = new InputState();
            var old = Input.State;
            Input.State = input;
            input.KeyDown(KeyCode.J);
            input.KeyDown(KeyCode.Space);
            input.KeyDown(KeyCode.L);
            // J and Space are both down, so this alone doesn't tell which key counts. Letting go
            // of J while Space stays down settles it.
            Assert.True(Input.GetButtonDown("Jump"));
            Assert.Equal(1f, Input.GetAxis("Horizontal"));
            input.KeyUp(KeyCode.J);
            Assert.False(Input.GetButton("Jump")); // Space is no longer Jump's
            Input.State = old;
        }
        finally
        {
            // In the finally block so that a failed assertion can't leave the Ghost layers in use
            // for later tests.
            ProjectSettings.Use(before);
            World.End();
        }
        Assert.Equal(TestLayers.Player, Layers.NameToLayer("Player"));
    }

    /// <summary>
    /// A row holds the file text, the line of the fault counted from 1, and the start of the
    /// message. In "layers:\n  8: A\n  9: A\n" the second A is the fault, so the line is 3.
    /// </summary>
    public static TheoryData<string, int, string> Faults => new()
    {
        { "layer:\n  8: X\n", 1, "project: unknown key 'layer' (did you mean 'layers'?)" },
        { "layers:\n  40: X\n", 2, "layers: '40' is not a layer number 0..31" },
        { "layers:\n  2: Raycast\n", 2, "layers.2: layer 2 is the engine's 'Ignore Raycast' and keeps that name" },
        { "layers:\n  8: A\n  9: A\n", 3, "layers.9: 'A' already names layer 8" },
        { "layers:\n  8: Ghost\ncollisions:\n  - [Ghots, Default]\n", 4, "collisions[0]: unknown layer 'Ghots' (did you mean 'Ghost'?)" },
        { "collisions:\n  - [Default]\n", 2, "collisions[0]: expected a pair of layer names [A, B]" },
        { "buttons:\n  Jump: [Spcae]\n", 2, "buttons.Jump: unknown key 'Spcae' (did you mean 'Space'?)" },
        { "axes:\n  Horizontal: {positive: [D], negativ: [A]}\n", 2, "axes.Horizontal: unknown key 'negativ' (did you mean 'negative'?)" },
        { "touch:\n  stick: {radius: -3}\n", 2, "touch.stick.radius: expected a number of at least 1" },
        { "touch:\n  buttons:\n    - {label: Jump}\n", 3, "touch.buttons[0]: needs the name of the input button it holds" },
        { "touch:\n  buttons:\n    - {name: Jump, corner: Middle}\n", 3, "touch.buttons[0].corner: expected one of BottomRight, TopRight, BottomLeft, TopLeft" },
        { "layers: [a, b]\n", 1, "layers: expected a mapping of layer numbers to names" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_project_file_is_reported_at_its_line_and_fails_the_check(string yaml, int line, string message)
    {
        using var c = new ContentFixture();
        c.BuildList();
        var before = ProjectSettings.Current;
        var lib = With(c, yaml);
        Assert.Null(lib.LoadProject(out var problems));
        // One mistake must give exactly one problem, with no follow-on errors.
        var p = Assert.Single(problems);
        Assert.Equal("content/project.yaml", p.File);
        Assert.Equal(line, p.Line);
        Assert.StartsWith(message, p.Message, StringComparison.Ordinal);

        var output = new StringWriter();
        // The check returns 2 for a faulty project and prints path, line and message, as in
        // "content/project.yaml:2: layers: '40' is not a layer number 0..31".
        Assert.Equal(2, ContentCheck.Run(c.Root, output));
        Assert.StartsWith($"content/project.yaml:{line}: {message}", output.ToString(), StringComparison.Ordinal);
        Assert.Same(before, ProjectSettings.Current); // the check leaves the settings in use alone
    }
}
