using Ludo.Desktop.Rendering;
using Ludo.Engine.Rendering;
using Ludo.Engine.Ui;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;

namespace Ludo.Desktop.Ui;

/// <summary>
/// A Myra text box over the model's text. Typing writes back to the model (which may cut it to its length);
/// while the box does not have the keyboard, the model's text is shown, so the game can set it.
/// </summary>
public sealed class TextFieldView : WidgetView
{
    static readonly ColorF Accent = new(0.2f, 0.45f, 0.85f);

    readonly TextBox _box = new()
    {
        HorizontalAlignment = HorizontalAlignment.Stretch,
        VerticalAlignment = VerticalAlignment.Center,
        Background = null,
        FocusedBackground = null,
        Border = null,
        FocusedBorder = null,
        Multiline = false,
        Wrap = false,
    };
    RoundedBrush? _brush;
    TextField? _model;

    public TextFieldView()
    {
        Box.Widgets.Add(_box);
        _box.TextChangedByUser += (_, _) => WriteBack();
    }

    void WriteBack()
    {
        if (_model == null) return;
        if (!_model.Interactable)
        {
            _box.Text = _model.Text;
            return;
        }
        _model.Text = _box.Text ?? "";
        // The model may refuse part of it (a length limit); show what it kept.
        if (_box.Text != _model.Text)
        {
            int cursor = Math.Min(_box.CursorPosition, _model.Text.Length);
            _box.Text = _model.Text;
            _box.CursorPosition = cursor;
        }
    }

    public bool HasKeyboard => _box.IsKeyboardFocused;

    /// <summary>Takes the keyboard, with the caret at the end of the text.</summary>
    public void Focus()
    {
        if (_model is { Interactable: false }) return;
        _box.SetKeyboardFocus();
        _box.CursorPosition = (_box.Text ?? "").Length;
    }

    public override void Update(UiElement model, Rectangle rect, UiFrame frame)
    {
        var field = (TextField)model;
        _model = field;
        _brush ??= new RoundedBrush(frame.Boxes);
        if (!ReferenceEquals(Box.Background, _brush)) Box.Background = _brush;
        _brush.Fill = Colors.Premultiplied(field.Interactable ? ColorF.White : new ColorF(0.85f, 0.85f, 0.85f));
        _brush.Border = Colors.Premultiplied(_box.IsKeyboardFocused ? Accent : new ColorF(0, 0, 0, 0.35f));
        _brush.Radius = frame.CornerRadius(rect);

        // An empty field holds no text at all, or the text box would not show its hint.
        if (!_box.IsKeyboardFocused && (_box.Text ?? "") != field.Text) _box.Text = field.Text.Length == 0 ? null : field.Text;
        var font = frame.Fonts.ForLineHeight(field.FontSize * frame.PixelsPerUnit);
        if (!ReferenceEquals(_box.Font, font)) _box.Font = font;
        var textColour = Colors.Premultiplied(field.TextColor);
        _box.TextColor = textColour;
        _box.FocusedTextColor = textColour;
        if (_box.PasswordField != field.IsPassword) _box.PasswordField = field.IsPassword;
        if (_box.HintText != field.Placeholder) _box.HintText = field.Placeholder;
        // The hint only while empty: the text box draws its text in the hint's colour while this is on.
        bool hint = string.IsNullOrEmpty(_box.Text);
        if (_box.HintTextEnabled != hint) _box.HintTextEnabled = hint;
        if (_box.Readonly == field.Interactable) _box.Readonly = !field.Interactable;
        int pad = Math.Max(2, (int)(0.25f * rect.Height));
        if (_box.Padding.Left != pad) _box.Padding = new Thickness(pad, 0);
    }
}
