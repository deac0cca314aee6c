/*
 * Loads a scene from text and checks that its animator, event and sounds work as they do when
 * built in code. The fixture supplies the scene to a content library, a world is made from that
 * library, and the scene is then loaded and run frame by frame. Event calls are counted by the
 * EventProbe that the animator tests also use.
 */
using Rivoreva.Engine;
using Rivoreva.Engine.Tests.Content;
using Xunit;

namespace Rivoreva.Engine.Tests.Animation;

/// <summary>Holds sounds chosen by name in content, as the game's footstep and pain arrays do.</summary>
public sealed class SoundList : Component
{
    /// <summary>
    /// Filled from the scene, where each entry is a sound's name. It starts as an empty array, so
    /// it is not null when the content leaves it out.
    /// </summary>
    public AudioClip[] Clips = Array.Empty<AudioClip>();
}

public sealed class ContentAnimationTests
{
    /// <summary>
    /// "door_open" is used twice on purpose of type: under the Animator it names an animation clip
    /// defined in this text, under the AudioSource a sound. The field's type decides which is
    /// meant.
    /// </summary>
    private const string Scene = """
        objects:
          - name: DoorFrame
            components:
              - type: Animator
                Graph:
                  Parameters:
                    - { Name: IsOpen, Type: Bool }
                  States:
                    - { Name: Closed, Clip: door_closed }
                    - Name: Open
                      Clip: door_open
                      Events:
                        - { Time: 0.5, Function: Hit }
                  Transitions:
                    - From: Closed
                      To: Open
                      Duration: 0
                      Conditions: [ { Parameter: IsOpen, Mode: If } ]
                  Clips:
                    - Name: door_closed
                      Length: 1
                      Curves:
                        - { Path: Door, Property: LocalEulerY, Keys: [ { Time: 0, Value: 0 } ] }
                    - Name: door_open
                      Length: 1
                      Curves:
                        - Path: Door
                          Property: LocalEulerY
                          Mode: Linear
                          Keys: [ { Time: 0, Value: 0 }, { Time: 1, Value: 90 } ]
              - type: EventProbe
              - type: AudioSource
                Clip: door_open
                PlayOnAwake: false
                SpatialBlend: 1
              - type: SoundList
                Clips: [ footstep_wood_1, footstep_wood_2, footstep_stone ]
            children:
              - name: Door
        """;

    [Fact]
    public void A_door_written_in_content_swings_fires_its_event_and_finds_its_sounds_by_name()
    {
        using var c = new ContentFixture();
        // The scene and build list must be in the fixture before the library is taken from it and
        // given to the world.
        c.Scene("hall", Scene).BuildList("hall");
        var world = World.CreateNew(c.Library());
        Log.ToConsole = false;
        Assert.True(world.LoadSceneNow("hall"));

        var frame = GameObject.Find("DoorFrame")!;
        var anim = frame.GetComponent<Animator>()!;
        var source = frame.GetComponent<AudioSource>()!;
        Assert.Equal("door_open", source.Clip!.Name);
        Assert.Equal(new[] { "footstep_wood_1", "footstep_wood_2", "footstep_stone" },
            frame.GetComponent<SoundList>()!.Clips.Select(x => x.Name));

        anim.SetBool("IsOpen", true);
        source.Play();
        // 72 frames are 1.2 s, enough to finish the 1 s swing and pass the event at 0.5 s, which
        // must fire only once.
        for (int i = 0; i < 72; i++) world.Frame(1f / 60f);
        Assert.Equal(90f, frame.Transform.Find("Door")!.LocalEulerAngles.Y, 1);
        Assert.Single(frame.GetComponent<EventProbe>()!.Calls);
        Assert.Equal("door_open", AudioSystem.Current.Played[0].ClipName);
    }
}
