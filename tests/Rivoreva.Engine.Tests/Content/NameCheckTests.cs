/*
 * Checks names that content writes as plain strings but that must exist elsewhere: methods called
 * by animation events and by fields marked NamesMethod, and controller parameters used by states
 * and transitions. One scene text has five slots in capitals. Filled with real names it must give
 * no problem; with one wrong name it must give one problem, at that slot's line.
 */
using Rivoreva.Engine;
using Rivoreva.Engine.Tests.Animation;
using Xunit;

namespace Rivoreva.Engine.Tests.Content;

/// <summary>One call a button makes when clicked: a method by name on a target object.</summary>
[Serializable]
public sealed class ClickCall
{
    public GameObject? Target;
    /// <summary>
    /// The argument names the sibling field whose object is searched for the method, so a wrong
    /// name here is reported against 'Panel'. Without an argument, as on OnHover, the search is on
    /// the component's own object, 'DoorFrame'.
    /// </summary>
    [NamesMethod(nameof(Target))]
    public string Method = "";
}

public sealed class ClickList : Component
{
    public ClickCall[] OnClick = Array.Empty<ClickCall>();
    [NamesMethod]
    public string OnHover = "";
}

public class NameCheckTests
{
    private const string Door = """
        objects:
          - name: DoorFrame
            components:
              - type: EventProbe
              - type: Animator
                Graph:
                  Parameters:
                    - { Name: IsOpen, Type: Bool }
                    - { Name: Pace, Type: Float }
                  States:
                    - { Name: Closed, Clip: door_closed, SpeedParameter: PACE }
                    - Name: Open
                      Clip: door_closed
                      Events:
                        - { Time: 0.5, Function: EVENT }
                  Transitions:
                    - From: Closed
                      To: Open
                      Conditions: [ { Parameter: COND, Mode: If } ]
                  Clips:
                    - { Name: door_closed, Length: 1 }
              - type: ClickList
                OnHover: HOVER
                OnClick:
                  - { Target: /Panel, Method: CLICK }
          - name: Panel
            components:
              - type: EventProbe
        """;

    /// <summary>The sound door with one name changed; the problem's line and message.</summary>
    public static TheoryData<string, string, int, string> Faults => new()
    {
        { "EVENT", "Hitt", 15, "/DoorFrame: Animator.Graph.States[1].Events[0].Function: no component of 'DoorFrame' has a method 'Hitt' (did you mean 'Hit'?)" },
        { "COND", "IsOpn", 19, "/DoorFrame: Animator.Graph.Transitions[0].Conditions[0].Parameter: the controller has no parameter 'IsOpn' (did you mean 'IsOpen'?); declare it under Parameters" },
        { "PACE", "Speed", 11, "/DoorFrame: Animator.Graph.States[0].SpeedParameter: the controller has no parameter 'Speed'" },
        { "CLICK", "Amout", 25, "/DoorFrame: ClickList.OnClick[0].Method: no component of 'Panel' has a method 'Amout' (did you mean 'Amount'?)" },
        { "HOVER", "Nmaed", 23, "/DoorFrame: ClickList.OnHover: no component of 'DoorFrame' has a method 'Nmaed' (did you mean 'Named'?)" },
    };

    /// <summary>
    /// Plain text replacement, sensitive to case: "Event" in EventProbe is left alone, but a slot
    /// word in capitals anywhere in the scene would be replaced too.
    /// </summary>
    private static string Sound(string yaml) => yaml.Replace("EVENT", "Hit").Replace("COND", "IsOpen").Replace("PACE", "Pace")
        .Replace("CLICK", "Amount").Replace("HOVER", "Named");

    [Fact]
    public void Method_and_parameter_names_that_content_sets_are_accepted_when_they_exist()
    {
        using var c = new ContentFixture();
        c.Scene("s", Sound(Door));
        Assert.Empty(c.Library().CheckScene("s"));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_unknown_event_method_or_parameter_is_a_problem_at_its_line(string slot, string name, int line, string message)
    {
        using var c = new ContentFixture();
        // The wrong name must go in first. For EVENT, "Hitt" takes the slot, Sound then finds no
        // EVENT left and fills the other four with names that exist.
        c.Scene("s", Sound(Door.Replace(slot, name)));
        var p = Assert.Single(c.Library().CheckScene("s"));
        Assert.Equal(line, p.Line);
        Assert.StartsWith(message, p.Message, StringComparison.Ordinal);
    }
}
