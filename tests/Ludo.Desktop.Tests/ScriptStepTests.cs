/*
 * Tests that ScriptStep.Parse turns a line of text into steps and that ScriptedPlayer carries them
 * out on a headless host. Screen builds three buttons with the same text, of which only one can be
 * pressed, plus a text field and a label that the press changes. Play attaches the player, and the
 * tests then advance the host and read the click counters, the field and UntilShown.
 */
using Ludo.Desktop.Checks;
using Ludo.Engine;
using Ludo.Engine.Headless;
using Ludo.Engine.Ui;
using Kinds = Ludo.Desktop.Checks.ScriptStep.Kinds;

namespace Ludo.Desktop.Tests;

/// <summary>A scripted run plays through the screen as a person would, a step at a time, and knows when its goal showed.</summary>
public sealed class ScriptStepTests
{
    [Fact]
    public void A_script_reads_its_steps_in_order_with_texts_that_hold_colons_and_spaces()
    {
        // Steps split at semicolons and blank ones are dropped. The kind ends at the first colon
        // and a typed value starts after the first equals sign, with outer spaces trimmed: "type:
        // Password = a=b: c " gives the target "Password" and the text "a=b: c".
        Assert.Equal(
            [new ScriptStep(Kinds.Type, "User name", "LD000002"), new ScriptStep(Kinds.Type, "Password", "a=b: c"),
             new ScriptStep(Kinds.Press, "Sign in"), new ScriptStep(Kinds.Wait, "Wallet: 1,000")],
            ScriptStep.Parse(" type:User name=LD000002;type: Password = a=b: c ; press:Sign in;; wait:Wallet: 1,000 "));
    }

    sealed class Screen
    {
        public readonly HeadlessHost Host = new();
        public readonly Button Hidden, Covered, Open;
        public readonly TextField Field;
        public readonly Label Note;
        /// <summary>
        /// One counter per button tells which of the three "Go" buttons took the tap.
        /// </summary>
        public int HiddenClicks, CoveredClicks, OpenClicks;

        public Screen()
        {
            var rt = Host.Runtime;
            Hidden = Widget<Button>("hidden", new(0, 4));
            Hidden.Text = "Go";
            Hidden.Clicked += () => HiddenClicks++;
            Hidden.Owner.SetActive(false);
            Covered = Widget<Button>("covered", new(0, 2));
            Covered.Text = "Go";
            Covered.Clicked += () => CoveredClicks++;
            var cover = Widget<Panel>("cover", new(0, 2));
            // The panel shares the covered button's position, and the higher layer puts it on top.
            cover.Layer = 1;
            Open = Widget<Button>("open", new(0, -2));
            Open.Text = "Go";
            // Note is assigned further down, but this handler runs only on a click, after the
            // constructor has finished.
            Open.Clicked += () => { OpenClicks++; Note!.Text = "Gone through"; };
            Field = Widget<TextField>("field", new(0, -4));
            Field.Placeholder = "User name";
            Note = Widget<Label>("note", new(0, 0));
        }

        T Widget<T>(string name, System.Numerics.Vector2 at) where T : UiElement, new()
        {
            var o = Host.Runtime.CreateObject(name);
            o.Position2 = at;
            return o.AddComponent<T>();
        }

        /// <summary>
        /// Steps and goal are set before the host next steps, so the player has its script on its
        /// first update.
        /// </summary>
        public ScriptedPlayer Play(string script, string until)
        {
            var player = Host.Runtime.CreateObject("script").AddComponent<ScriptedPlayer>();
            player.steps = ScriptStep.Parse(script);
            player.until = until;
            return player;
        }
    }

    [Fact]
    public void A_press_taps_the_shown_uncovered_button_and_each_step_waits_for_the_one_before()
    {
        var s = new Screen();
        var player = s.Play("type:User name=ann; press:Go; wait:Gone; type:User name=bo", "through");

        // One host step carries out the typing only; the press has to wait for a later one.
        s.Host.Step();
        Assert.Equal("ann", s.Field.Text);
        Assert.Equal(0, s.OpenClicks);
        s.Host.RunFor(1);

        // "bo" can only be typed once the wait has found "Gone" within "Gone through", the text
        // that the click sets.
        Assert.Equal((0, 0, 1), (s.HiddenClicks, s.CoveredClicks, s.OpenClicks));
        Assert.Equal("bo", s.Field.Text);
        Assert.NotNull(player.UntilShown);
    }

    [Fact]
    public void A_step_whose_widget_never_shows_holds_the_rest_back_and_the_goal_stays_unseen()
    {
        var s = new Screen();
        // With the open button disabled, none of the three "Go" buttons can be pressed, so the
        // first step never completes.
        s.Open.Interactable = false;
        var player = s.Play("press:Go; type:User name=ann", "Gone");

        s.Host.RunFor(2);

        Assert.Equal((0, 0, 0), (s.HiddenClicks, s.CoveredClicks, s.OpenClicks));
        Assert.Equal("", s.Field.Text);
        Assert.Null(player.UntilShown);
        Assert.False(ScriptedPlayer.Shows(s.Host.Runtime, "Gone"));
    }
}
