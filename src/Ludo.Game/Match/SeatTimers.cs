using Ludo.Engine.Rendering;
using Ludo.Engine.Scenes;
using Ludo.Engine.Ui;

namespace Ludo.Game.Match;

/// <summary>
/// The ring around a seat's die that runs down while the seat has to throw or move: full when its time starts, gone
/// when it is up. It turns to the second colour for the last third.
/// </summary>
public sealed class TurnClock : Component
{
    /// <summary>The ring from full (first) to almost gone (last).</summary>
    public Picture[] frames = [];

    public SpriteRenderer? ring;
    public ColorF plenty = ColorF.White, little = ColorF.White;

    double _from, _until;

    public bool IsRunning => ring is { Owner.ActiveSelf: true };

    /// <summary>What is left of the seat's time, as the ring shows it.</summary>
    public double SecondsLeft => IsRunning ? Math.Max(0, _until - Runtime.Time) : 0;

    public void Run(double seconds)
    {
        if (ring == null || frames.Length == 0 || seconds <= 0)
        {
            Stop();
            return;
        }
        _from = Runtime.Time;
        _until = _from + seconds;
        ring.Owner.SetActive(true);
        Draw();
    }

    public void Stop() => ring?.Owner.SetActive(false);

    protected override void OnFrame(float dt)
    {
        if (IsRunning) Draw();
    }

    void Draw()
    {
        double left = _until - Runtime.Time;
        if (left <= 0)
        {
            Stop();
            return;
        }
        double part = left / (_until - _from);
        int frame = Math.Clamp((int)((1 - part) * frames.Length), 0, frames.Length - 1);
        ring!.Picture = frames[frame];
        ring.Color = part > 1 / 3.0 ? plenty : little;
    }
}

/// <summary>
/// The line under a seat's name that says what happens to the seat: "Reconnecting…" with the seconds its seat is
/// still held while the player's connection is gone, or a short word such as "Time's up".
/// </summary>
public sealed class SeatNotice : Component
{
    public const string Reconnecting = "Reconnecting…";

    public Label? label;

    double _heldUntil = double.NaN, _flashUntil = double.NaN;
    string _flash = "";

    public bool IsHeld => !double.IsNaN(_heldUntil);

    /// <summary>What the line says now, or null while it is hidden.</summary>
    public string? Text => label is { Owner.ActiveSelf: true } ? label.Text : null;

    public void Held(double seconds)
    {
        _heldUntil = Runtime.Time + seconds;
        Draw();
    }

    public void Returned()
    {
        _heldUntil = double.NaN;
        Draw();
    }

    public void Flash(string text, double seconds)
    {
        _flash = text;
        _flashUntil = Runtime.Time + seconds;
        Draw();
    }

    public void Clear()
    {
        _heldUntil = _flashUntil = double.NaN;
        Draw();
    }

    protected override void OnFrame(float dt)
    {
        if (IsHeld || !double.IsNaN(_flashUntil)) Draw();
    }

    void Draw()
    {
        if (label == null) return;
        string? text = null;
        if (!double.IsNaN(_flashUntil))
        {
            if (Runtime.Time < _flashUntil) text = _flash;
            else _flashUntil = double.NaN;
        }
        if (text == null && IsHeld)
            text = Reconnecting + " " + ((int)Math.Ceiling(Math.Max(0, _heldUntil - Runtime.Time))).ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";
        if (text != null) label.Text = text;
        label.Owner.SetActive(text != null);
    }
}
