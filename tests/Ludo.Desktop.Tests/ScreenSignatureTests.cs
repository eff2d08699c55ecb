/*
 * Checks that ScreenSignature gives a different number after each listed change to a small scene.
 * Changes pairs a description with a mutation, and the theory runs each pair on its own Screen and
 * ScreenSignature, so no case sees another's change. Within a case the same ScreenSignature
 * instance reads the runtime before and after the change. A separate fact varies the window size
 * alone.
 */
using System.Numerics;
using Ludo.Desktop.Pacing;
using Ludo.Engine;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;

namespace Ludo.Desktop.Tests;

/// <summary>The window rests only on frames whose fingerprint did not change; every visible change must change it.</summary>
public sealed class ScreenSignatureTests
{
    /// <summary>
    /// Public because Changes is a public member whose type names it; a narrower type there would
    /// not compile.
    /// </summary>
    public sealed class Screen
    {
        public readonly Runtime Runtime = new();
        public readonly SpriteRenderer Sprite;
        public readonly Label Label;
        public readonly Toggle Toggle;
        public readonly Dropdown Dropdown;
        public readonly TextField Field;

        public Screen()
        {
            // The background case dereferences MainCamera, so the scene needs a camera.
            Runtime.CreateObject("Camera").AddComponent<Camera>();
            Sprite = Runtime.CreateObject("Piece").AddComponent<SpriteRenderer>();
            Sprite.Picture = new Picture("dot", 1, 1, [255, 255, 255, 255], 1);
            Label = Runtime.CreateObject("Label").AddComponent<Label>();
            Toggle = Runtime.CreateObject("Toggle").AddComponent<Toggle>();
            Dropdown = Runtime.CreateObject("Dropdown").AddComponent<Dropdown>();
            // Two entries, because one case replaces the option at index 1 in place, leaving the
            // list's length as it was.
            Dropdown.Options.AddRange(["50", "100"]);
            Field = Runtime.CreateObject("Field").AddComponent<TextField>();
        }
    }

    /// <summary>
    /// Each mutation must leave a state that differs from what the Screen constructor sets up, or
    /// its case fails for want of a change.
    /// </summary>
    public static TheoryData<string, Action<Screen>> Changes => new()
    {
        { "a sprite moves", s => s.Sprite.Owner.Position2 += new Vector2(0.01f, 0) },
        { "a sprite turns", s => s.Sprite.Owner.Rotation += 1 },
        { "a sprite fades", s => s.Sprite.Color = s.Sprite.Color with { A = 0.5f } },
        { "a sprite's picture changes", s => s.Sprite.Picture = new Picture("other", 1, 1, [0, 0, 0, 255], 1) },
        { "a sprite is hidden", s => s.Sprite.Owner.SetActive(false) },
        { "a label's text changes", s => s.Label.Text = "Starting in 3 s" },
        { "a label's colour changes", s => s.Label.Color = new ColorF(1, 0, 0) },
        { "a widget is hidden", s => s.Label.Owner.SetActive(false) },
        { "a widget moves", s => s.Label.Owner.Position2 += new Vector2(0, 1) },
        { "a toggle switches", s => s.Toggle.IsOn = !s.Toggle.IsOn },
        { "a dropdown's options change", s => s.Dropdown.Options[1] = "200" },
        { "a field's text changes", s => s.Field.Text = "ann" },
        { "the camera's background changes", s => s.Runtime.MainCamera!.Background = new ColorF(0.2f, 0.2f, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_changes_the_fingerprint(string change, Action<Screen> apply)
    {
        var screen = new Screen();
        var signature = new ScreenSignature();
        int before = signature.Of(screen.Runtime, 1280, 720);
        // An untouched screen must repeat its number; otherwise a signature that differed on each
        // call would pass the check below.
        Assert.Equal(before, signature.Of(screen.Runtime, 1280, 720));

        apply(screen);

        // Assert.True takes a message, so a failure names the change that went unnoticed.
        Assert.True(before != signature.Of(screen.Runtime, 1280, 720), change);
    }

    [Fact]
    public void A_new_window_size_changes_the_fingerprint()
    {
        var screen = new Screen();
        var signature = new ScreenSignature();
        Assert.NotEqual(signature.Of(screen.Runtime, 1280, 720), signature.Of(screen.Runtime, 1600, 900));
    }
}
