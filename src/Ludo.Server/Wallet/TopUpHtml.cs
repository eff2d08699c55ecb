/*
 * Builds the top-up page as plain strings and keeps no state: TopUpPage looks up the session and
 * member, picks SignedOut or Wallet, and sends the returned HTML with its status and headers. Both
 * methods compose a body, encoding its text through E, and hand it to Layout for the shared head
 * and styles. The forms name no address, so they post back to the one being shown, where PostAsync
 * chooses the work by the hidden action field. Field names and action values here must therefore
 * match those PostAsync reads.
 */
using System.Net;

namespace Ludo.Server.Wallet;

/// <summary>The top-up page's HTML: one small self-contained page, every shown value encoded.</summary>
internal static class TopUpHtml
{
    /// <summary>
    /// Shown with 401 after the redirect to ?signin=failed. That redirect follows any sign-in that
    /// yields no member, so one text has to cover each reason.
    /// </summary>
    public const string WrongCredentials = "The user name or password is not right, or there were too many tries. Try again, or open the page from the game's Add money button.";
    /// <summary>
    /// Used when a cookie arrives but no session is found for it, on a get or a post; a get also
    /// shows it when the session's member is gone.
    /// </summary>
    public const string SessionEnded = "Your visit to this page has ended. Open it again from the game's Add money button.";
    public const string OpenFromGame = "Open this page from the game's Add money button, or sign in here.";
    /// <summary>
    /// Redeem returns null alike for an unknown, used or expired code, so the text can't say which.
    /// The minute is fixed wording while the lifetime comes from the settings: change both
    /// together.
    /// </summary>
    public const string CodeExpired = "This link has been used or is more than a minute old. Press Add money in the game again, or sign in here.";
    /// <summary>
    /// Sent with 400 when parsing fails or a limit is passed, and also for an uploaded file, a
    /// repeated field or a control character in a value.
    /// </summary>
    public const string FormUnreadable = "That form could not be read. Open the page again from the game.";
    /// <summary>
    /// Sent with 403 for a body that is not a form, an origin that does not match, or a token the
    /// session does not accept.
    /// </summary>
    public const string FormRefused = "That form was not sent from this page, or it expired. Open the page again from the game.";
    public const string SignedOutText = "You have left the wallet page. Open it again from the game's Add money button.";

    /// <summary>
    /// The sign-in form carries no token because there is no session yet to hold one; PostAsync
    /// handles "signin" before it looks for a session. The message gets the error style whatever
    /// the status, even with the 200 answers.
    /// </summary>
    public static string SignedOut(string message) => Layout("Ludo wallet", $"""
        <h1>Ludo wallet</h1>
        <p class="notice error" role="alert" id="message">{E(message)}</p>
        <form method="post" class="row" id="signin">
          <input type="hidden" name="action" value="signin">
          <label for="username">User name</label>
          <input id="username" name="username" autocomplete="username" required>
          <label for="password">Password</label>
          <input id="password" name="password" type="password" autocomplete="current-password" required>
          <button type="submit">Sign in</button>
        </form>
        """);

    /// <summary>
    /// ShowAsync clears the session's notice before calling this, so a notice appears on one page
    /// view and is gone on reload.
    /// </summary>
    public static string Wallet(MemberRow m, string token, (string Text, bool IsError)? notice, int maxTopUp)
    {
        var noticeHtml = notice is { } n
            ? $"""<p class="notice {(n.IsError ? "error" : "ok")}" role="status" id="message">{E(n.Text)}</p>"""
            : "";
        // A PinId of 0 means not activated; the same test decides below whether the activation
        // form is shown.
        var status = m.PinId != 0
            ? """<span class="badge ok" id="status">Active</span>"""
            : """<span class="badge" id="status">Not activated</span>""";
        var activate = m.PinId != 0 ? "" : $"""
            <form method="post" class="row" id="activate">
              <input type="hidden" name="token" value="{E(token)}">
              <input type="hidden" name="action" value="activate">
              <p>Your account is not activated yet. Activate it to play staked matches.</p>
              <button type="submit">Activate account</button>
            </form>
            """;
        // The fragments go in unencoded because they are already markup; their dynamic text went
        // through E above. The min and max only guide the browser: with maxTopUp 500 the field
        // offers 1 to 500, and a hand-made post of 501 is turned down by PostAsync's own range
        // check.
        return Layout("Ludo wallet", $"""
            <h1>Ludo wallet</h1>
            <p class="who"><strong id="name">{E(m.Name)}</strong> <span class="muted">· <span id="username">{E(m.UserName)}</span></span> {status}</p>
            {noticeHtml}
            <div class="balance"><span class="muted">Balance</span><span id="balance">{E(Money.Format(m.BalanceCents))}</span></div>
            <form method="post" class="row" id="add">
              <input type="hidden" name="token" value="{E(token)}">
              <input type="hidden" name="action" value="add">
              <label for="amount">Add sandbox money</label>
              <div class="inline">
                <input id="amount" name="amount" type="number" inputmode="numeric" min="1" max="{maxTopUp}" step="1" required placeholder="1 to {maxTopUp}">
                <button type="submit">Add</button>
              </div>
            </form>
            {activate}
            <form method="post" class="signout" id="signout">
              <input type="hidden" name="token" value="{E(token)}">
              <input type="hidden" name="action" value="signout">
              <button type="submit" class="link">Leave this page</button>
            </form>
            <p class="muted small">This is play money for trying the game; it cannot be paid out.</p>
            """);
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so a result also fits inside the
    /// double-quoted value attributes.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// With two dollar signs only doubled braces are holes, so the single braces of the CSS stay
    /// literal. The title is encoded here but the body is inserted as it stands, so callers must
    /// encode their values first. The content security policy sent by TopUpPage allows inline
    /// styles and nothing else to load: a script, image or linked stylesheet added here would be
    /// blocked.
    /// </summary>
    static string Layout(string title, string body) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <meta name="referrer" content="same-origin">
        <title>{{E(title)}}</title>
        <style>
          :root { color-scheme: light; --ink: #1d2433; --muted: #667085; --line: #e4e7ec; --brand: #d92d20; --ok: #067647; }
          * { box-sizing: border-box; }
          body { margin: 0; min-height: 100vh; display: grid; place-items: center; background: linear-gradient(135deg, #fef3f2, #eff8ff);
                 font: 16px/1.5 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; color: var(--ink); }
          main { width: min(420px, calc(100vw - 32px)); background: #fff; border: 1px solid var(--line); border-radius: 16px;
                 padding: 28px; box-shadow: 0 12px 32px rgba(16, 24, 40, .08); }
          h1 { margin: 0 0 12px; font-size: 22px; color: var(--brand); letter-spacing: .2px; }
          .who { margin: 0 0 16px; }
          .muted { color: var(--muted); }
          .small { font-size: 13px; margin: 20px 0 0; }
          .badge { display: inline-block; font-size: 12px; padding: 2px 8px; border-radius: 999px; background: #f2f4f7; color: var(--muted); }
          .badge.ok { background: #ecfdf3; color: var(--ok); }
          .balance { display: flex; justify-content: space-between; align-items: baseline; padding: 16px; border-radius: 12px; background: #f9fafb; margin-bottom: 20px; }
          #balance { font-size: 32px; font-weight: 700; font-variant-numeric: tabular-nums; }
          .row { margin: 0 0 16px; }
          .row p { margin: 0 0 8px; }
          label { display: block; font-weight: 600; margin-bottom: 6px; }
          .inline { display: flex; gap: 8px; }
          #signin input { display: block; width: 100%; margin-bottom: 12px; padding: 10px 12px; border: 1px solid #d0d5dd; border-radius: 8px; font: inherit; }
          input[type=number] { flex: 1; min-width: 0; padding: 10px 12px; border: 1px solid #d0d5dd; border-radius: 8px; font: inherit; }
          button { padding: 10px 16px; border: 0; border-radius: 8px; background: var(--brand); color: #fff; font: inherit; font-weight: 600; cursor: pointer; }
          button:hover { filter: brightness(.95); }
          button.link { background: none; color: var(--muted); padding: 0; font-weight: 400; text-decoration: underline; }
          .notice { padding: 10px 12px; border-radius: 8px; margin: 0 0 16px; }
          .notice.error { background: #fef3f2; color: #b42318; border: 1px solid #fecdca; }
          .notice.ok { background: #ecfdf3; color: var(--ok); border: 1px solid #abefc6; }
        </style>
        </head>
        <body><main>
        {{body}}
        </main></body>
        </html>
        """;
}
