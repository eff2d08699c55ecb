/*
 * Builds the widgets laid over the board and hands them to the objects that show them later.
 * BoardScene.Build calls Build as its last step, once the GameManager exists; the builders then
 * fill that manager's fields with panel roots and labels and tie button clicks to its methods. The
 * lost-connection panel goes instead to a ConnectionLost component created along with it. Panels
 * and notices are switched off as they are finished, so only the back button is left active on
 * screen. Every widget is made by Widget, which measures a child's place from its parent, and this
 * class keeps no state between calls.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;
using Ludo.Game.Art;
using Ludo.Game.Match;
using Ludo.Game.Online;
using Ludo.Game.Shell;

namespace Ludo.Game.Scenes;

/// <summary>The board scene's widgets: the back button, the leave confirmation, the winner panel, the no-players and the referee's notices.</summary>
public static class BoardPanels
{
    /// <summary>
    /// One above BoardScene.EffectLayer (9), the highest layer of the board itself, so panels draw
    /// over pieces, dice and effects. The no-players panel adds 1 and the lost-connection panel
    /// adds 2, which gives 10, 11 and 12 from back to front.
    /// </summary>
    public const int PanelLayer = 10;

    /// <summary>
    /// The manager must already exist, because its methods are subscribed to clicks and its panel
    /// fields are assigned here. Calling this twice in one scene would create a second set of
    /// widgets and leave the manager holding only the newer one.
    /// </summary>
    public static void Build(Runtime runtime, GameManager manager)
    {
        var back = Widget<Button>(runtime, "Back button", null, new Vector2(-13.7f, 7.6f), new Vector2(2.6f, 1.0f));
        back.Text = "Back";
        back.Clicked += manager.Back;

        manager.confirmationPanel = Confirmation(runtime, manager);
        manager.winnerPanel = Winner(runtime, manager);
        manager.noPlayersPanel = NoPlayers(runtime);
        manager.refereeNotice = RefereeNotice(runtime);
        LostConnection(runtime);
    }

    /// <summary>The line beside the board, at the middle of its right side where no seat has its die or name, while a throw waits for the server's face.</summary>
    static Label RefereeNotice(Runtime runtime)
    {
        // Returned as a Label, not as its owner like the panels, so the manager can reach both the
        // text and, through Owner, the object to switch on.
        var notice = Widget<Label>(runtime, "Referee notice", null, new Vector2(11.2f, 0f), new Vector2(6.4f, 1.6f));
        notice.Text = GameManager.WaitingNotice;
        notice.FontSize = 0.5f;
        notice.Color = Palette.Gold;
        notice.Layer = PanelLayer;
        notice.Owner.SetActive(false);
        return notice;
    }

    static void LostConnection(Runtime runtime)
    {
        // The component sits on an object of its own, outside the panel it controls, so switching
        // the panel off leaves the component's object active.
        var watch = runtime.CreateObject("ConnectionLost").AddComponent<ConnectionLost>();
        var panel = Widget<Panel>(runtime, "Connection lost panel", null, Vector2.Zero, new Vector2(12, 5.6f));
        var title = Widget<Label>(runtime, "Title", panel.Owner, new Vector2(0, 1.6f), new Vector2(11, 1));
        title.Text = "Connection lost";
        title.FontSize = 0.8f;
        var why = Widget<Label>(runtime, "Why", panel.Owner, new Vector2(0, 0.6f), new Vector2(11, 0.6f));
        why.Text = "The room server cannot be reached: the others do not see your moves.";
        why.FontSize = 0.4f;
        why.Color = Palette.Subtle;
        // No text is set here; the label is passed on as watch.costText, to be filled when the
        // cost is known.
        var cost = Widget<Label>(runtime, "Cost", panel.Owner, new Vector2(0, 0.0f), new Vector2(11, 0.6f));
        cost.FontSize = 0.4f;
        cost.Color = Palette.Subtle;
        var wait = Widget<Button>(runtime, "Wait", panel.Owner, new Vector2(-2.2f, -1.6f), new Vector2(3.6f, 1.1f));
        wait.Text = "Wait";
        wait.Color = Palette.Primary;
        wait.Clicked += watch.Wait;
        var leave = Widget<Button>(runtime, "Leave", panel.Owner, new Vector2(2.2f, -1.6f), new Vector2(3.6f, 1.1f));
        leave.Text = "Leave";
        leave.Color = Palette.Danger;
        leave.Clicked += watch.Leave;
        // Must follow the last child, since a widget added after this loop would keep its own
        // layer and could be drawn behind the panel.
        foreach (var w in panel.Owner.GetComponentsInChildren<UiElement>()) w.Layer = PanelLayer + 2;
        panel.Owner.SetActive(false);

        // Created without a parent, so it can be shown or hidden independently of the panel.
        var notice = Widget<Label>(runtime, "Offline notice", null, new Vector2(0, 7.6f), new Vector2(12, 0.7f));
        notice.Text = "Offline: the room server cannot be reached";
        notice.FontSize = 0.45f;
        notice.Color = Palette.Alert;
        notice.Layer = PanelLayer;
        notice.Owner.SetActive(false);

        // The component gets the owners of the panel and the notice, which it can switch on and
        // off, but the cost label itself, whose text changes.
        watch.panel = panel.Owner;
        watch.costText = cost;
        watch.notice = notice.Owner;
    }

    static SceneObject Confirmation(Runtime runtime, GameManager manager)
    {
        var panel = Widget<Panel>(runtime, "Confirmation panel", null, Vector2.Zero, new Vector2(11, 5.2f));
        panel.Layer = PanelLayer;
        var title = Widget<Label>(runtime, "Question", panel.Owner, new Vector2(0, 1.5f), new Vector2(10, 1));
        title.Text = "Leave the match?";
        title.FontSize = 0.8f;
        var note = Widget<Label>(runtime, "Note", panel.Owner, new Vector2(0, 0.55f), new Vector2(10, 0.6f));
        note.Text = "The match will end for everyone at this table.";
        note.FontSize = 0.45f;
        note.Color = Palette.Subtle;
        var detail = Widget<Label>(runtime, "Detail", panel.Owner, new Vector2(0, -0.05f), new Vector2(10, 0.6f));
        detail.FontSize = 0.4f;
        detail.Color = Palette.Subtle;
        // Both lines are handed over so the manager can reword them for the match being left; the
        // detail line has no text until then.
        manager.confirmationNote = note;
        manager.confirmationDetail = detail;
        var yes = Widget<Button>(runtime, "Yes", panel.Owner, new Vector2(-2.2f, -1.5f), new Vector2(3.6f, 1.1f));
        yes.Text = "Yes (Y)";
        yes.Color = Palette.Danger;
        yes.Shortcut = 'Y';
        // The default mark goes on the answer that leaves the match, not on No.
        yes.IsDefault = true;
        yes.Clicked += manager.Yes;
        var no = Widget<Button>(runtime, "No", panel.Owner, new Vector2(2.2f, -1.5f), new Vector2(3.6f, 1.1f));
        no.Text = "No (N)";
        no.Color = Palette.Primary;
        no.Shortcut = 'N';
        no.Clicked += manager.No;
        foreach (var w in panel.Owner.GetComponentsInChildren<UiElement>()) w.Layer = PanelLayer;
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    static SceneObject Winner(Runtime runtime, GameManager manager)
    {
        var panel = Widget<Panel>(runtime, "Winner panel", null, new Vector2(0, -0.5f), new Vector2(13, 6.5f));
        // The panel's first child holds the loser label (child 0) and the winner label (child 1).
        var labels = runtime.CreateObject("Labels", panel.Owner);
        // Child numbers follow creation order, not height on the panel: the result label is child
        // 3 although it stands above the dice check, child 2. A new label therefore belongs after
        // the result label, or the later numbers shift.
        var loser = Widget<Label>(runtime, "Loser label", labels, new Vector2(0, 2.2f), new Vector2(12, 1));
        loser.FontSize = 0.7f;
        loser.Color = Palette.Alert;
        var winner = Widget<Label>(runtime, "Winner label", labels, new Vector2(0, 1.05f), new Vector2(12.5f, 1.3f));
        winner.Text = "The match is decided";
        winner.FontSize = 0.95f;
        winner.Color = Palette.Gold;
        // A refereed match's dice, checked against the seed the server revealed (child 2).
        var check = Widget<Label>(runtime, "Dice check label", labels, new Vector2(0, -0.85f), new Vector2(12, 0.6f));
        check.FontSize = 0.45f;
        check.Color = Palette.Subtle;
        // What the result means for this player: who left, and what was won or lost (child 3).
        var result = Widget<Label>(runtime, "Result label", labels, new Vector2(0, -0.05f), new Vector2(12.5f, 0.7f));
        result.FontSize = 0.45f;
        var leave = Widget<Button>(runtime, "Menu button", panel.Owner, new Vector2(0, -2.1f), new Vector2(4.4f, 1.1f));
        leave.Text = "Back to menu";
        leave.IsDefault = true;
        leave.Clicked += manager.LeaveResult;
        // A refereed match's proof, once the server revealed its seed: to the clipboard, or to a file.
        var proof = runtime.CreateObject("Proof buttons", panel.Owner);
        // Widget adds the parent's position to each offset, so the holder is put on the panel
        // before its buttons are made. With the panel at (0, -0.5), the copy button lands at
        // (-4.3, -2.6), level with the menu button at (0, -2.6).
        proof.Position2 = panel.Owner.Position2;
        var copy = Widget<Button>(runtime, "Copy proof", proof, new Vector2(-4.3f, -2.1f), new Vector2(3.4f, 1.1f));
        copy.Text = "Copy proof";
        copy.Clicked += manager.CopyProof;
        var save = Widget<Button>(runtime, "Save proof", proof, new Vector2(4.3f, -2.1f), new Vector2(3.4f, 1.1f));
        save.Text = "Save proof";
        save.Clicked += manager.SaveProof;
        manager.proofButtons = proof;
        var note = Widget<Label>(runtime, "Proof note", panel.Owner, new Vector2(0, -2.92f), new Vector2(12.5f, 0.4f));
        note.FontSize = 0.32f;
        note.Color = Palette.Subtle;
        manager.proofNote = note;
        // The search also reaches widgets nested under the label and proof holders, and it runs
        // before anything below is switched off.
        foreach (var w in panel.Owner.GetComponentsInChildren<UiElement>()) w.Layer = PanelLayer;
        // The proof buttons and their note are switched off separately from the panel, because a
        // result can be shown with no proof to offer; the manager reaches them through
        // proofButtons and proofNote.
        proof.SetActive(false);
        note.Owner.SetActive(false);
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    static SceneObject NoPlayers(Runtime runtime)
    {
        var panel = Widget<Panel>(runtime, "No players panel", null, Vector2.Zero, new Vector2(13, 5));
        var text = Widget<Label>(runtime, "Message", panel.Owner, new Vector2(0, 0.9f), new Vector2(12, 1));
        text.Text = "No players are set up for this match.";
        text.FontSize = 0.65f;
        var back = Widget<Button>(runtime, "Back", panel.Owner, new Vector2(0, -1.1f), new Vector2(4.4f, 1.1f));
        back.Text = "Back to menu";
        // Loads the menu directly instead of going through the manager, which is why this builder
        // does not take one.
        back.Clicked += () => runtime.Scenes.Load(SceneNames.Menu);
        foreach (var w in panel.Owner.GetComponentsInChildren<UiElement>()) w.Layer = PanelLayer + 1;
        panel.Owner.SetActive(false);
        return panel.Owner;
    }

    internal static T Widget<T>(Runtime runtime, string name, SceneObject? parent, Vector2 at, Vector2 size) where T : UiElement, new()
    {
        var o = runtime.CreateObject(name, parent);
        // The parent's position is read once, here, so a parent must be in place before its
        // children are created. With no parent, the offset is the position itself.
        // BoardScene.Sprite differs: it takes the final position even when it is given a parent.
        o.Position2 = (parent?.Position2 ?? Vector2.Zero) + at;
        var w = o.AddComponent<T>();
        w.Size = size;
        return w;
    }
}
