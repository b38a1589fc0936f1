namespace Corvane.Online;

/// <summary>
/// The tables, one list of steps per schema version. A store applies the steps it has not applied yet, in order,
/// each in its own transaction, and records the version reached. Never edit a shipped step: add a new one.
/// </summary>
static class Schema
{
    /// <summary>{0} is the type of a big integer, {1} the collation of id columns.</summary>
    public static readonly string[][] Steps =
    [
        [
            "CREATE TABLE accounts (player_id TEXT PRIMARY KEY, created BIGINT NOT NULL, display_name TEXT NOT NULL, avatar_url TEXT NOT NULL, banned_until BIGINT NULL)",
            "CREATE TABLE identities (kind TEXT NOT NULL, external_id TEXT NOT NULL, player_id TEXT NOT NULL, PRIMARY KEY (kind, external_id))",
            "CREATE TABLE tickets (ticket_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires BIGINT NOT NULL, revoked INTEGER NOT NULL)",
            "CREATE INDEX tickets_player ON tickets (player_id)",
            "CREATE TABLE currencies (player_id TEXT NOT NULL, code TEXT NOT NULL, balance BIGINT NOT NULL CHECK (balance >= 0), PRIMARY KEY (player_id, code))",
            "CREATE TABLE inventory (instance_id TEXT PRIMARY KEY, player_id TEXT NOT NULL, item_class TEXT NOT NULL, item_id TEXT NOT NULL, remaining_uses INTEGER NULL, expiration BIGINT NULL)",
            "CREATE INDEX inventory_player ON inventory (player_id)",
            "CREATE TABLE title_data (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
            "CREATE TABLE user_data (player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, permission TEXT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (player_id, key))",
            "CREATE TABLE readonly_data (player_id TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, permission TEXT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (player_id, key))",
            "CREATE TABLE stat_values (name TEXT NOT NULL, version INTEGER NOT NULL, player_id TEXT NOT NULL, value BIGINT NOT NULL, updated BIGINT NOT NULL, PRIMARY KEY (name, version, player_id))",
            "CREATE INDEX stat_rank ON stat_values (name, version, value DESC, updated, player_id{1})",
            "CREATE TABLE events (id TEXT PRIMARY KEY, player_id TEXT NOT NULL, name TEXT NOT NULL, body TEXT NOT NULL, time BIGINT NOT NULL)",
            "CREATE INDEX events_player ON events (player_id)",
            "CREATE TABLE idempotency (player_id TEXT NOT NULL, request_id TEXT NOT NULL, result TEXT NOT NULL, PRIMARY KEY (player_id, request_id))",
            "CREATE TABLE reward_runs (stat_name TEXT NOT NULL, version INTEGER NOT NULL, PRIMARY KEY (stat_name, version))",
            "CREATE TABLE challenge_results (target_id TEXT NOT NULL, map_id INTEGER NOT NULL, player_id TEXT NOT NULL, won INTEGER NOT NULL, time BIGINT NOT NULL, PRIMARY KEY (target_id, map_id, player_id))",
            "CREATE TABLE claims (player_id TEXT NOT NULL, kind TEXT NOT NULL, time BIGINT NOT NULL, PRIMARY KEY (player_id, kind))",
        ],
    ];
}
