using System.Globalization;
using Ludo.Engine.Scenes;
using Ludo.Engine.Timing;
using Ludo.Engine.Ui;
using Ludo.Game.Account;
using Ludo.Game.Shell;

namespace Ludo.Game.Menu;

/// <summary>
/// The first scene: keeps the screen awake, forgets "boardselection", asks the wallet service for the current
/// version and opens the menu after the splash when the installed version is current, or shows the update panel.
/// The splash's wait counts from the moment the player started the game (the window's opening is part of the
/// splash) and runs beside the question, not after the answer: a player waits for the slower of the two, never
/// for their sum. When the service cannot be reached or answers no whole number, it
/// says so and offers Retry, or the menu for pass-and-play without an account.
/// </summary>
public sealed class SplashScreen : Component
{
    /// <summary>
    /// Length of the splash video in seconds. The splash has no video of its own length: its animation turns for as
    /// long as the splash shows, and the two seconds after it are time enough to read the name.
    /// </summary>
    public float splashVideoLength;
    public SceneObject? UpdatePanel;
    public SceneObject? failurePanel;
    public Label? failureText;

    /// <summary>
    /// How long the version answer may take before the splash offers Retry. A service that is there answers in a
    /// fraction of a second; one that is not gets no answer at all, so a player should not wait long to hear it.
    /// An answer after this still opens the menu.
    /// </summary>
    public float answerPatience = 3f;

    int _attempt;
    bool _waited;
    bool _current;

    protected override void OnSceneStart()
    {
        StartSequence(Begin());
        StartSequence(Wait());
    }

    IEnumerator<object?> Begin()
    {
        var shell = Runtime.Platform.Shell;
        Runtime.Log("Application Current Version : " + shell.AppVersion);
        shell.KeepScreenAwake();
        Runtime.Platform.Preferences.DeleteKey(PrefKeys.BoardSelection);
        AskVersion();
        yield return null;
    }

    void AskVersion()
    {
        int attempt = ++_attempt;
        failurePanel?.SetActive(false);
        APIManager.API!.GetUpdate(answer => OnAnswer(attempt, answer));
        StartSequence(Patience(attempt));
    }

    IEnumerator<object?> Patience(int attempt)
    {
        yield return Engine.Timing.Wait.Seconds(answerPatience);
        if (attempt == _attempt) Fail("The game could not reach the wallet service.");
    }

    void OnAnswer(int attempt, string answer)
    {
        if (attempt != _attempt) return;
        _attempt++; // settles this attempt: its patience no longer matters
        failurePanel?.SetActive(false);
        Runtime.Log("Application Update Version : " + answer);
        if (!TryReadVersion(Runtime.Platform.Shell.AppVersion, out int installed) || !TryReadVersion(answer, out int current))
        {
            Fail("The wallet service answered something that is not a version number.");
            return;
        }
        if (installed == current)
        {
            Runtime.Log("No Update Found");
            _current = true;
            if (_waited) OpenMenu();
        }
        else
        {
            UpdatePanel?.SetActive(true);
            Runtime.Log("Update Found");
        }
    }

    static bool TryReadVersion(string text, out int version) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version);

    void Fail(string reason)
    {
        Runtime.Log(reason);
        if (failureText != null) failureText.Text = reason;
        failurePanel?.SetActive(true);
    }

    /// <summary>
    /// The splash's length and two seconds more, from the game's start; the menu opens at its end when the version
    /// was current by then, or on that answer.
    /// </summary>
    public IEnumerator<object?> Wait()
    {
        // Counted from the first frame the scene runs in: a host may build the scene before its window is up.
        yield return null;
        double started = Runtime.Platform.Shell.SecondsSinceStart;
        yield return Engine.Timing.Wait.Seconds(Math.Max(0, splashVideoLength + 2 - started));
        _waited = true;
        if (_current) OpenMenu();
    }

    void OpenMenu() => Runtime.Scenes.Load(SceneNames.Menu);

    public void UpdateApp() => Runtime.Platform.Shell.OpenUrl(GameSettings.Get(Runtime.Platform, GameSettings.StorePageUrl));

    public void Retry() => AskVersion();

    /// <summary>On to the menu without the version check: pass-and-play needs no account.</summary>
    public void ContinueOffline() => Runtime.Scenes.Load(SceneNames.Menu);
}
