/*
 * Checks how PanelsManager switches between pages: by name, by toggle, and back through the page
 * each one remembers as PanelBefore. Most tests take a scene from Pages, which leaves the manager
 * without its page list, and pass it through Wire before using it. Open then sums up which pages
 * are on, to be compared with currentPanel. Pages without an animator switch at once, while the
 * animated page D stays active until its closing state is reached, so its test has to let time
 * pass.
 */
using Rivoreva.Engine;
using Rivoreva.Game.Tests.Harness;
using Xunit;

namespace Rivoreva.Game.Tests.Menus;

public class PanelTests
{
    /// <summary>
    /// A page animator as the menu's pages have it: "Opened" while "Open" is set, a 0.2 s
    /// cross-fade into "Closing" when it is cleared, and back.
    /// </summary>
    internal static AnimatorGraph PageGraph() => new AnimatorGraph { DefaultState = PanelsManager.ClosingState }
        .AddParameter(PanelsManager.OpenParameter, AnimatorParameterType.Bool)
        .AddState("Opened", "")
        .AddState(PanelsManager.ClosingState, "")
        .AddTransition(new AnimatorTransition
        {
            From = PanelsManager.ClosingState, To = "Opened", Duration = 0.2f,
            Conditions = new[] { new AnimatorCondition { Parameter = PanelsManager.OpenParameter, Mode = ConditionMode.If } },
        })
        .AddTransition(new AnimatorTransition
        {
            From = "Opened", To = PanelsManager.ClosingState, Duration = 0.2f,
            Conditions = new[] { new AnimatorCondition { Parameter = PanelsManager.OpenParameter, Mode = ConditionMode.IfNot } },
        });

    /// <summary>A manager with pages A, B, C (and, animated, D); all but A start switched off.</summary>
    private static (GameHarness Game, PanelsManager Panels) Pages()
    {
        var scenes = new CodeScenes().Scene("menu", s => s.Object("Menu", o =>
        {
            foreach (var name in new[] { "A", "B", "C", "D" })
            {
                o.Child(name, p =>
                {
                    p.With<PanelInstance>();
                    if (name == "D") p.With<Animator>(a => a.Graph = PageGraph());
                    if (name != "A") p.SetActive(false);
                });
            }
            o.With<PanelsManager>();
        }));
        var game = new GameHarness(scenes);
        // The pages are wired after the load, as content wires them before it.
        game.World.LoadSceneNow("menu");
        var panels = game.Get<PanelsManager>("Menu");
        // The manager is returned with no pages assigned; callers hand it to Wire before opening
        // anything.
        return (game, panels);
    }

    private static PanelsManager Wire(GameHarness game, PanelsManager panels)
    {
        // The pages are looked up through the parent's transform because all but A are inactive.
        // The array order is also the order in which Open lists names.
        panels.Pages = new[] { "A", "B", "C", "D" }
            .Select(n => panels.Transform.Find(n)!.GameObject.GetComponent<PanelInstance>())
            .ToArray();
        game.Frames();
        return panels;
    }

    /// <summary>
    /// Joins the names of the active pages in Pages order: "" when none is on, "BD" when two
    /// overlap. A page still playing its closing animation counts as open.
    /// </summary>
    private static string Open(PanelsManager panels)
        => string.Concat(panels.Pages.Where(p => p!.GameObject.ActiveSelf).Select(p => p!.GameObject.Name));

    [Fact]
    public void Toggle_on_the_current_page_closes_it_and_unknown_names_do_nothing()
    {
        var (game, raw) = Pages();
        using var _ = game;
        var panels = Wire(game, raw);

        // The result tells the state after the toggle: true when the page is now open, false when
        // it was closed or no page has that name.
        Assert.True(panels.TogglePanelByName("B"));
        Assert.Equal(("B", "B"), (Open(panels), panels.currentPanel!.Name));
        Assert.False(panels.TogglePanelByName("B"));
        Assert.Equal("", Open(panels));
        // Toggling the current page off also clears currentPanel, unlike DisableAllPanels.
        Assert.Null(panels.currentPanel);
        Assert.True(panels.TogglePanelByName("B"));
        Assert.True(panels.IsPanelOpened("B"));

        Assert.False(panels.TogglePanelByName("Nowhere"));
        Assert.False(panels.IsPanelOpened("Nowhere"));
        panels.OpenPanelByName("Nowhere");
        panels.ClosePanelByName("Nowhere");
        // The four calls with an unknown name must leave B both visible and current.
        Assert.Equal(("B", "B"), (Open(panels), panels.currentPanel!.Name));
    }

    [Fact]
    public void Previous_pages_chain_back_one_step_at_a_time_and_stop_at_the_first()
    {
        var (game, raw) = Pages();
        using var _ = game;
        var panels = Wire(game, raw);

        // Each opening records the page it replaces, which builds the chain C to B to A that the
        // steps back follow.
        panels.OpenPanelByName("A");
        panels.OpenPanelByName("B");
        panels.OpenPanelByName("C");
        Assert.Equal("C", Open(panels));
        panels.OpenPreviousPanel();
        Assert.Equal(("B", "B"), (Open(panels), panels.currentPanel!.Name));
        panels.OpenPreviousPanel();
        Assert.Equal(("A", "A"), (Open(panels), panels.currentPanel!.Name));
        // A was opened first of all: nothing before it.
        panels.OpenPreviousPanel();
        Assert.Equal(("A", "A"), (Open(panels), panels.currentPanel!.Name));

        // Opening without recording keeps the page's own way back.
        panels.OpenPanelByName("C");
        Assert.Equal("A", panels.currentPanel!.PanelBefore!.Name);
        panels.OpenPanelByName("B");
        // The current page is B, so a normal opening would set C's PanelBefore to B. This call
        // must leave the A recorded when C was opened from A.
        panels.OpenPanelByNameNoPreviousSave("C");
        Assert.Equal(("C", "A"), (Open(panels), panels.currentPanel!.PanelBefore!.Name));
    }

    [Fact]
    public void First_page_opens_at_creation_and_pages_without_an_animator_switch_at_once()
    {
        // This scene is built by hand because the pages must already be assigned when the manager
        // starts; the children therefore come before the manager.
        var scenes = new CodeScenes().Scene("menu", s => s.Object("Menu", o =>
        {
            // The starting states are the reverse of what is expected: the manager has to switch
            // First on and Second off.
            o.Child("First", p => { p.With<PanelInstance>(); p.SetActive(false); });
            o.Child("Second", p => p.With<PanelInstance>());
            o.With<PanelsManager>(m => m.Pages = new[]
            {
                o.Transform.Find("First")!.GameObject.GetComponent<PanelInstance>(),
                o.Transform.Find("Second")!.GameObject.GetComponent<PanelInstance>(),
            });
        }));
        using var game = new GameHarness(scenes);
        game.Load("menu");
        var panels = game.Get<PanelsManager>("Menu");
        Assert.Equal(("First", "First"), (Open(panels), panels.currentPanel!.Name));

        panels.OpenPanelByName("Second");
        Assert.Equal("Second", Open(panels));
        // Only the page objects are switched off; currentPanel still names Second afterwards.
        panels.DisableAllPanels();
        Assert.Equal("", Open(panels));
        Assert.Equal("Second", panels.currentPanel!.Name);
    }

    [Fact]
    public void An_animated_page_stays_on_until_its_animator_has_played_into_Closing()
    {
        var (game, raw) = Pages();
        using var _ = game;
        var panels = Wire(game, raw);
        var page = panels.Find("D")!;
        var animator = page.GetComponent<Animator>()!;

        panels.OpenPanelByName("D");
        // Half a second is well over the 0.2 s cross-fade, so the animator has settled in
        // "Opened".
        game.Run(0.5f);
        Assert.Equal("Opened", animator.GetCurrentStateName());
        Assert.True(animator.GetBool(PanelsManager.OpenParameter));

        panels.ClosePanel(page);
        // The parameter is cleared within the ClosePanel call itself; switching the object off has
        // to wait for the animator.
        Assert.False(animator.GetBool(PanelsManager.OpenParameter));
        // Three frames must add up to less than the 0.2 s fade, or the transition would be over
        // before it is checked.
        game.Frames(3);
        // Mid cross-fade: still on screen.
        Assert.True(animator.IsInTransition(0));
        Assert.True(page.GameObject.ActiveSelf);
        Assert.True(game.RunUntil(() => !page.GameObject.ActiveSelf, 1f));
        Assert.Equal(PanelsManager.ClosingState, animator.GetCurrentStateName());
        // Half a second open plus the 0.2 s fade puts the clock near 0.7 s; the range leaves room
        // for the extra frames. A page switched off too early would fall below it.
        Assert.InRange(Time.GameTime, 0.6f, 1.2f);

        // Reopened from its closed state it plays open again; opening another page closes it.
        panels.OpenPanelByName("D");
        Assert.True(page.GameObject.ActiveSelf);
        game.Run(0.5f);
        Assert.Equal("Opened", animator.GetCurrentStateName());
        panels.OpenPanelByName("B");
        // While D fades out, B is already open, so both are active for a moment; only after the
        // wait does Open give "B" alone.
        Assert.True(page.GameObject.ActiveSelf);
        Assert.True(game.RunUntil(() => !page.GameObject.ActiveSelf, 1f));
        Assert.Equal("B", Open(panels));
    }
}
