namespace Ludo.Server.Wallet;

/// <summary>
/// The tables. Money is in hundredths. A member's balance always equals the sum of that member's ledger entries;
/// the CHECK keeps it from going below zero even if a statement forgot its condition. Times are Unix milliseconds.
/// The ledger is the record; the figures kept beside it (balances, summary totals, the ends of the legs) are changed
/// in the same transaction as the entries they follow, and `wallet check` recomputes them from the ledger.
/// </summary>
internal static class WalletSchema
{
    public const string Version1 = """
        CREATE TABLE members (
            id             INTEGER PRIMARY KEY,
            user_name      TEXT    NOT NULL UNIQUE,
            name           TEXT    NOT NULL,
            mobile         TEXT    NOT NULL,
            email          TEXT    NOT NULL,
            password_hash  TEXT    NOT NULL,
            referral_code  TEXT    NOT NULL UNIQUE,
            sponsor_id     INTEGER REFERENCES members(id),
            parent_id      INTEGER REFERENCES members(id),
            position       TEXT    CHECK (position IN ('Left', 'Right')),
            pin_id         INTEGER NOT NULL DEFAULT 0,
            balance_cents  INTEGER NOT NULL DEFAULT 0 CHECK (balance_cents >= 0),
            created_ms     INTEGER NOT NULL,
            UNIQUE (parent_id, position)
        );

        -- Every change of a member's balance, with its reason: top-up, operator, stake, win.
        CREATE TABLE ledger (
            id            INTEGER PRIMARY KEY,
            member_id     INTEGER NOT NULL REFERENCES members(id),
            amount_cents  INTEGER NOT NULL CHECK (amount_cents <> 0),
            reason        TEXT    NOT NULL,
            stake_id      INTEGER REFERENCES stakes(id),
            created_ms    INTEGER NOT NULL
        );
        CREATE INDEX ledger_by_member ON ledger(member_id, reason);

        CREATE TABLE stakes (
            id            INTEGER PRIMARY KEY,
            member_id     INTEGER NOT NULL REFERENCES members(id),
            amount_cents  INTEGER NOT NULL CHECK (amount_cents > 0),
            remarks       TEXT    NOT NULL,
            placed_ms     INTEGER NOT NULL,
            settled_ms    INTEGER,
            payout_cents  INTEGER
        );
        CREATE INDEX stakes_open ON stakes(member_id, id) WHERE settled_ms IS NULL;

        -- The admin's shares and whole pots of lost matches: the house's record, no member's money.
        CREATE TABLE house_entries (
            id            INTEGER PRIMARY KEY,
            amount_cents  INTEGER NOT NULL CHECK (amount_cents > 0),
            created_ms    INTEGER NOT NULL
        );

        -- Activations; a member's PIN_ID is the id of its row.
        CREATE TABLE pins (
            id            INTEGER PRIMARY KEY,
            member_id     INTEGER NOT NULL UNIQUE REFERENCES members(id),
            created_ms    INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Sessions of signed-in members (only a hash of each token is kept), the ids of requests that moved money (a
    /// retry gets the first answer and moves nothing), and the house's part of each stake, recorded once.
    /// </summary>
    public const string Version2 = """
        CREATE TABLE sessions (
            id            INTEGER PRIMARY KEY,
            token_hash    BLOB    NOT NULL UNIQUE,
            member_id     INTEGER NOT NULL REFERENCES members(id),
            created_ms    INTEGER NOT NULL,
            last_used_ms  INTEGER NOT NULL,
            revoked_ms    INTEGER
        );
        CREATE INDEX sessions_live ON sessions(member_id) WHERE revoked_ms IS NULL;

        CREATE TABLE requests (
            member_id     INTEGER NOT NULL REFERENCES members(id),
            request_id    TEXT    NOT NULL,
            kind          TEXT    NOT NULL,
            answer        INTEGER NOT NULL,
            created_ms    INTEGER NOT NULL,
            PRIMARY KEY (member_id, request_id)
        ) WITHOUT ROWID;

        -- Stakes are found through the member's stake entries of the ledger, whose index every stake writes anyway.
        DROP INDEX stakes_open;
        ALTER TABLE stakes ADD COLUMN house_cents INTEGER;
        ALTER TABLE house_entries ADD COLUMN stake_id INTEGER REFERENCES stakes(id);
        """;

    /// <summary>
    /// Refereed matches: each settled match keeps its whole record (seats, seeds, faces, moves, result) as JSON, and
    /// the stakes it settled point at it. A stake taken for a refereed match is paid only by its match.
    /// </summary>
    public const string Version3 = """
        CREATE TABLE matches (
            id                INTEGER PRIMARY KEY,
            kind              TEXT    NOT NULL,
            pot_cents         INTEGER NOT NULL CHECK (pot_cents >= 0),
            winner_member_id  INTEGER REFERENCES members(id),
            winner_cents      INTEGER NOT NULL,
            house_cents       INTEGER NOT NULL,
            record            TEXT    NOT NULL,
            settled_ms        INTEGER NOT NULL
        );

        ALTER TABLE stakes ADD COLUMN refereed INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE stakes ADD COLUMN match_id INTEGER REFERENCES matches(id);
        CREATE INDEX stakes_refereed_open ON stakes(placed_ms) WHERE settled_ms IS NULL AND refereed = 1;
        """;

    /// <summary>
    /// The house's book may go below zero: when a member beats the computer, the house pays the computer's seats'
    /// part of the pot, and books it as a negative entry.
    /// </summary>
    public const string Version4 = """
        CREATE TABLE house_entries_new (
            id            INTEGER PRIMARY KEY,
            amount_cents  INTEGER NOT NULL CHECK (amount_cents <> 0),
            created_ms    INTEGER NOT NULL,
            stake_id      INTEGER REFERENCES stakes(id)
        );
        INSERT INTO house_entries_new (id, amount_cents, created_ms, stake_id) SELECT id, amount_cents, created_ms, stake_id FROM house_entries;
        DROP TABLE house_entries;
        ALTER TABLE house_entries_new RENAME TO house_entries;
        """;

    /// <summary>
    /// Figures kept rather than summed, so a summary and a sign-up cost the same however long the ledger and the tree
    /// grow. A member's summary totals follow its ledger entries by reason. Each leg is a line of children on one
    /// side: every member names the top of the line it stands on for each side (itself when it is no child on that
    /// side), and a top keeps its line's outermost member, the spot below which the next sign-up on that side goes.
    /// The house's part of every pot is kept as one total beside its entries. Existing files get their figures
    /// computed once, from the ledger and the tree, when they are brought up to this version.
    /// </summary>
    public const string Version5 = """
        ALTER TABLE members ADD COLUMN deposited_cents INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE members ADD COLUMN staked_cents    INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE members ADD COLUMN income_cents    INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE members ADD COLUMN left_top        INTEGER;
        ALTER TABLE members ADD COLUMN left_end        INTEGER;
        ALTER TABLE members ADD COLUMN right_top       INTEGER;
        ALTER TABLE members ADD COLUMN right_end       INTEGER;

        CREATE TABLE house_total (
            id            INTEGER PRIMARY KEY CHECK (id = 1),
            amount_cents  INTEGER NOT NULL
        );
        INSERT INTO house_total (id, amount_cents) VALUES (1, (SELECT COALESCE(SUM(amount_cents), 0) FROM house_entries));
        """;

    /// <summary>
    /// The log of every refereed match in play, so a restarted server rebuilds each one and plays on. A match's row
    /// holds who plays it and on what dice (its secret seed encrypted, never in the clear), when it began (or was
    /// closed) and where its entries begin; its entries are its seeds and accepted steps, each with its time, in the
    /// order of their ids. Entries are only ever added at the end, and have no index but their id: an append from
    /// any room writes to the same last page, so a commit of many rooms' steps writes few pages. A settlement marks
    /// the row settled, with the id of the match it wrote (the match's record has every step); a second settlement
    /// of the same key finds it settled and writes nothing. Entries of closed logs are dropped in bulk later. A
    /// refereed stake names the log of its match, so the sweep lapses it only once that match has been idle for the
    /// settlement window.
    /// </summary>
    public const string Version6 = """
        CREATE TABLE live_matches (
            key          TEXT    PRIMARY KEY,
            kind         TEXT    NOT NULL,
            room         TEXT    NOT NULL,
            mode         TEXT    NOT NULL,
            seats        TEXT    NOT NULL,
            first_turn   INTEGER NOT NULL,
            server_seed  BLOB    NOT NULL,
            started_ms   INTEGER NOT NULL,
            last_ms      INTEGER NOT NULL,
            first_entry  INTEGER NOT NULL,
            ended        INTEGER NOT NULL DEFAULT 0 CHECK (ended IN (0, 1)),
            match_id     INTEGER REFERENCES matches(id)
        ) WITHOUT ROWID;
        CREATE INDEX live_matches_open ON live_matches(first_entry) WHERE ended = 0;

        -- AUTOINCREMENT: an id is never given twice, also after every entry was dropped, so no live match's
        -- first_entry ever lies above an entry of its own.
        CREATE TABLE match_entries (
            id           INTEGER PRIMARY KEY AUTOINCREMENT,
            match_key    TEXT    NOT NULL,
            kind         INTEGER NOT NULL,
            seat         INTEGER NOT NULL,
            step_kind    INTEGER NOT NULL,
            step_value   INTEGER NOT NULL,
            step_cycle   INTEGER NOT NULL,
            text         TEXT,
            sequence     INTEGER NOT NULL,
            timed        INTEGER NOT NULL,
            missed       INTEGER NOT NULL,
            at_ms        INTEGER NOT NULL
        );

        ALTER TABLE stakes ADD COLUMN match_key TEXT;
        """;

    /// <summary>
    /// Each entry has its place in its match's log, and a place is taken once: two copies of one match (a frozen
    /// node's stale one and the one that took over elsewhere) cannot both write the next entry, so the log never
    /// forks. An existing file keeps the entries of its matches in play, numbered in the order they were written, and
    /// drops the closed logs' ones, which are never read.
    /// </summary>
    public const string Version7 = """
        ALTER TABLE match_entries ADD COLUMN position INTEGER NOT NULL DEFAULT 0;
        DELETE FROM match_entries WHERE NOT EXISTS (
            SELECT 1 FROM live_matches l WHERE l.key = match_entries.match_key AND l.ended = 0 AND match_entries.id >= l.first_entry);
        UPDATE match_entries SET position = numbered.position
        FROM (SELECT id, ROW_NUMBER() OVER (PARTITION BY match_key ORDER BY id) - 1 AS position FROM match_entries) AS numbered
        WHERE numbered.id = match_entries.id;
        CREATE UNIQUE INDEX match_entries_place ON match_entries(match_key, position);
        """;
}
