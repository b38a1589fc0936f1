/*
 * Carries out the store's operations as SQL over ADO.NET, leaving connections, transactions and a
 * few dialect words to subclasses. A call takes a connection from Open, wraps it in a Tx, hands
 * that to the caller's work and gives the connection back through Release, even after an
 * exception. Inside Tx the operations go through Exec, Scalar and Query, which lease a command
 * from Use: a kept, prepared one where the connection has a dictionary for it, else a fresh one.
 * Kept commands are rebound in place, so a connection must serve one call at a time. Migrate has
 * to run before the tables are used.
 */
using System.Data;
using System.Data.Common;

namespace Corvane.Online;

/// <summary>
/// The one SQL both stores speak: plain tables, named parameters, ON CONFLICT upserts. The subclasses open
/// connections, begin their kind of transaction and say which failures are worth a second try.
/// </summary>
public abstract class SqlStore : IBackendStore
{
    /// <summary>
    /// The connection must come back already open, as no caller here opens it, and goes to Release
    /// once.
    /// </summary>
    protected abstract DbConnection Open();
    protected abstract DbTransaction Begin(DbConnection c);
    /// <summary>A write conflict with another transaction: the work runs again on a fresh transaction.</summary>
    protected virtual bool IsConflict(Exception e) => false;
    /// <summary>Collation clause for id columns so both stores sort ids byte-wise.</summary>
    protected virtual string IdCollation => "";
    /// <summary>The functions for the larger and the smaller of several values.</summary>
    protected virtual (string greatest, string least) MaxMin => ("MAX", "MIN");
    /// <summary>Gives back a connection from <see cref="Open"/>.</summary>
    protected virtual void Release(DbConnection c) => c.Dispose();

    /// <summary>How long a call keeps retrying write conflicts: a hot row under many writers can lose many rounds.</summary>
    protected const long RetryForMs = 10_000;

    /// <summary>
    /// Work may run several times, each time on a new Tx and perhaps another connection, so it must
    /// not carry results over from an earlier round. An exception that is not retried leaves
    /// through the using, which disposes the uncommitted transaction.
    /// </summary>
    public virtual T Run<T>(Func<IStoreTx, T> work)
    {
        long started = Environment.TickCount64;
        for (int attempt = 0; ; attempt++)
        {
            var c = Open();
            try
            {
                using var t = Begin(c);
                try
                {
                    var result = work(new Tx(c, t, Dialect, CommandsOf(c)));
                    // A conflict may show up only at commit, so the commit sits in the same try as
                    // the work.
                    t.Commit();
                    return result;
                }
                catch (Exception e) when (IsConflict(e) && (attempt < 20 || Environment.TickCount64 - started < RetryForMs))
                {
                    // Reached only for a conflict that will be retried; the call gives up when
                    // both limits are spent, 20 earlier rounds and ten seconds. The database may
                    // have ended the transaction already, so a rollback that fails is ignored and
                    // the loop goes on.
                    try { t.Rollback(); } catch (DbException) { }
                }
            }
            finally { Release(c); }
            // Sleeps after the connection is given back, so a waiting call holds none. The random
            // length keeps rivals from colliding in step, and its range grows: 1 to 3 ms after the
            // first round, 1 to 43 ms from the 21st on.
            Thread.Sleep(Random.Shared.Next(1, 4 + Math.Min(attempt, 20) * 2));
        }
    }

    /// <summary>
    /// Falls back to a full transaction with retries. A subclass that overrides this without going
    /// through Run gives up the conflict retry as well.
    /// </summary>
    public virtual T Read<T>(Func<IStoreTx, T> work) => Run(work);

    public virtual T RunOne<T>(Func<IStoreTx, T> work) => Run(work);

    /// <summary>Runs work on a transaction the subclass opened itself.</summary>
    protected T RunOn<T>(DbConnection c, DbTransaction? t, Func<IStoreTx, T> work) => work(new Tx(c, t, Dialect, CommandsOf(c)));

    /// <summary>
    /// Commands kept for one connection, for stores whose connections live long: each statement is then
    /// prepared once, not on every call. None makes every statement afresh.
    /// </summary>
    protected virtual Dictionary<string, DbCommand>? CommandsOf(DbConnection c) => null;

    /// <summary>Distinct statements kept per connection; lists of varying length beyond that are made afresh.</summary>
    const int KeptCommands = 256;

    /// <summary>Brings the schema up to the newest version.</summary>
    protected void Migrate()
    {
        var c = Open();
        try
        {
            // Comes before the loop because each step's version check reads this table.
            Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            for (int v = 0; v < Schema.Steps.Length; v++)
            {
                using var t = Begin(c);
                // Read inside each step's own transaction. The table gains one row per step, so
                // the largest is the version reached and 0 means none: with have = 1, step 0 is
                // skipped as 1 > 0, and step 1 runs.
                int have = Convert.ToInt32(Scalar(c, t, "SELECT COALESCE(MAX(version), 0) FROM schema_version") ?? 0);
                if (have > v) { t.Commit(); continue; }
                // Each statement passes through string.Format, so a literal brace in a step has to
                // be doubled.
                foreach (var s in Schema.Steps[v]) Exec(c, t, string.Format(s, "BIGINT", IdCollation));
                // Shares the transaction of the step's statements: if one fails, the version stays
                // where it was and the next Migrate tries the step again.
                Exec(c, t, "INSERT INTO schema_version (version) VALUES (@v)", ("v", v + 1));
                t.Commit();
            }
        }
        finally { Release(c); }
    }

    public abstract void Dispose();

    /// <summary>
    /// The caller disposes the command, unless Tx.Use keeps it for the connection.
    /// </summary>
    static DbCommand Command(DbConnection c, DbTransaction? t, string sql, (string, object?)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        Bind(cmd, t, args);
        return cmd;
    }

    static void Bind(DbCommand cmd, DbTransaction? t, (string, object?)[] args)
    {
        cmd.Transaction = t;
        // Matters when Rebind falls back to here with a kept command, which still holds the
        // parameters of its last use.
        cmd.Parameters.Clear();
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            // named as the statement names it: SQLite looks a bare name up again under each prefix, on every call
            p.ParameterName = "@" + n;
            Set(p, v);
            cmd.Parameters.Add(p);
        }
    }

    /// <summary>Binds a kept command again, reusing its parameters when the statement takes the same ones.</summary>
    static void Rebind(DbCommand cmd, DbTransaction? t, (string, object?)[] args)
    {
        var ps = cmd.Parameters;
        if (ps.Count != args.Length)
        {
            Bind(cmd, t, args);
            return;
        }
        // Compares names by position, skipping the @ that Bind put in front. Values of other types
        // go back to Bind because Set has no type of its own for them: on a reused parameter they
        // would keep the type of the value before.
        for (int i = 0; i < args.Length; i++)
            if (!ps[i].ParameterName.AsSpan(1).SequenceEqual(args[i].Item1) || args[i].Item2 is not (null or string or int or long))
            {
                Bind(cmd, t, args);
                return;
            }
        // A kept command still points at the transaction of its last use, which may be over, so
        // this is set on each use.
        cmd.Transaction = t;
        for (int i = 0; i < args.Length; i++) Set(ps[i], args[i].Item2);
    }

    /// <summary>
    /// A null carries no type to infer, so it is sent as a 64-bit integer; the columns in the
    /// schema that allow NULL hold integers.
    /// </summary>
    static void Set(DbParameter p, object? v)
    {
        p.Value = v ?? DBNull.Value;
        p.DbType = v switch { string => DbType.String, int => DbType.Int32, long => DbType.Int64, null => DbType.Int64, _ => p.DbType };
    }

    static void Exec(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, t, sql, args);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// No row and a NULL column both come out as null, so callers can cover the two with one ?? or
    /// null test.
    /// </summary>
    static object? Scalar(DbConnection c, DbTransaction? t, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, t, sql, args);
        var r = cmd.ExecuteScalar();
        return r is DBNull ? null : r;
    }

    /// <summary>Savepoints inside a transaction, for stores that commit several calls at once.</summary>
    protected interface ISavepoints
    {
        /// <summary>
        /// Opens a savepoint that one of the other two methods must close. They share one fixed
        /// name, so nested ones close innermost first.
        /// </summary>
        void Savepoint();
        void Release();
        void RollbackToSavepoint();
    }

    /// <summary>
    /// Made on first use: a base constructor would call the virtual IdCollation and MaxMin before
    /// the subclass's constructor body has run.
    /// </summary>
    SqlDialect? dialect;
    SqlDialect Dialect => dialect ??= new SqlDialect(IdCollation, MaxMin);

    /// <summary>What differs between the stores' SQL, and the statements made from it, made once per store.</summary>
    sealed class SqlDialect
    {
        /// <summary>
        /// Put right after the id column wherever ids are sorted or compared. Migrate puts the same
        /// clause in the rank index, and PostgreSQL can use the index for that order only while the
        /// two agree.
        /// </summary>
        public readonly string collation;
        /// <summary>The statistic upsert per <see cref="StatMerge"/>.</summary>
        public readonly string[] putStat;

        public SqlDialect(string collation, (string greatest, string least) maxMin)
        {
            this.collation = collation;
            var (greatest, least) = maxMin;
            // Indexed by the enum's numeric value, so the StatMerge values must run from 0 without
            // gaps.
            putStat = new string[Enum.GetValues<StatMerge>().Length];
            // For clampStep, take a stored 100, a step of 30 and a maximum of 120. Sending 200
            // gives least(200, least(120, 130)) = 120, and sending 10 gives least(greatest(10,
            // 70), 120) = 70.
            foreach (var m in Enum.GetValues<StatMerge>())
            {
                // the merge again, over the stored value the conflict finds: the same as StatWrite.Next
                string next = m switch
                {
                    StatMerge.keepMax => $"{greatest}(stat_values.value, @x)",
                    StatMerge.clampStep => $"{least}({greatest}(@x, {greatest}(0, stat_values.value - @s)), {least}(@m, stat_values.value + @s))",
                    _ => "@x",
                };
                putStat[(int)m] = "INSERT INTO stat_values (name, version, player_id, value, updated) VALUES (@n, @v, @p, @first, @u) " +
                    $"ON CONFLICT (name, version, player_id) DO UPDATE SET value = {next}, updated = excluded.updated WHERE {next} <> stat_values.value RETURNING value";
            }
        }
    }

    /// <summary>A command for one statement: disposed after use unless a connection keeps it.</summary>
    readonly struct Lease(DbCommand command, bool kept) : IDisposable
    {
        public DbCommand Command => command;
        public void Dispose() { if (!kept) command.Dispose(); }
    }

    /// <summary>
    /// One transaction's view of the store or, when t is null, a bare connection whose statements
    /// each commit by themselves. It is good only while the work it was handed to runs: afterwards
    /// the connection may serve another call.
    /// </summary>
    sealed class Tx(DbConnection c, DbTransaction? t, SqlDialect dialect, Dictionary<string, DbCommand>? kept) : IStoreTx, ISavepoints
    {
        /// <summary>
        /// Finds a kept command by its exact SQL text. A hit returns the one shared object, so the
        /// same text must not run again while an earlier result is still being read; Query meets
        /// this by reading all rows before it returns.
        /// </summary>
        Lease Use(string sql, (string, object?)[] args)
        {
            if (kept == null) return new Lease(Command(c, t, sql, args), false);
            if (kept.TryGetValue(sql, out var cmd))
            {
                Rebind(cmd, t, args);
                return new Lease(cmd, true);
            }
            cmd = Command(c, t, sql, args);
            // Nothing is evicted: once the dictionary is full, the statements in it stay and new
            // ones run as throwaway commands.
            if (kept.Count >= KeptCommands) return new Lease(cmd, false);
            // Comes after binding, since preparing needs the parameter types, and before the
            // command is stored, so one that fails to prepare is not kept.
            cmd.Prepare();
            kept[sql] = cmd;
            return new Lease(cmd, true);
        }

        public void Savepoint() => Exec("SAVEPOINT call");
        public void Release() => Exec("RELEASE call");
        public void RollbackToSavepoint()
        {
            // ROLLBACK TO undoes the work but leaves the savepoint standing, so it has to be
            // released too.
            Exec("ROLLBACK TO call");
            Exec("RELEASE call");
        }

        /// <summary>
        /// Returns the number of rows affected. Only TryMarkRewarded uses it: elsewhere an update
        /// or delete that matches no row passes without a sign.
        /// </summary>
        int Exec(string sql, params (string, object?)[] args)
        {
            using var use = Use(sql, args);
            return use.Command.ExecuteNonQuery();
        }

        object? Scalar(string sql, params (string, object?)[] args)
        {
            using var use = Use(sql, args);
            var r = use.Command.ExecuteScalar();
            return r is DBNull ? null : r;
        }

        List<T> Query<T>(string sql, Func<DbDataReader, T> row, params (string, object?)[] args)
        {
            using var use = Use(sql, args);
            using var r = use.Command.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }

        static long? NLong(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

        public Account? GetAccount(string playerId) => Query("SELECT player_id, created, display_name, avatar_url, banned_until FROM accounts WHERE player_id = @p",
            ReadAccount, ("p", playerId)).FirstOrDefault();

        /// <summary>
        /// Reads by position, so the SELECTs of GetAccount and GetAccounts must keep the same
        /// column order.
        /// </summary>
        static Account ReadAccount(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), NLong(r, 4));

        /// <summary>Runs a statement over rows in chunks: each chunk one statement with a VALUES list or IN list of parameters.</summary>
        void Chunked<T>(IReadOnlyList<T> items, int fields, Action<string, (string, object?)[]> run, Func<T, object?[]> values, string tuple)
        {
            // a few hundred parameters a statement: SQLite looks each parameter up by name, so long lists cost more per row
            int Rows = Math.Max(20, 240 / fields);
            // An empty list never enters the loop, so no statement runs. With 3 fields a statement
            // takes 80 rows, so 100 rows go as 80 and then 20. Full chunks have the same text and
            // can share one kept command. Several chunks are atomic together only inside a
            // transaction.
            for (int from = 0; from < items.Count; from += Rows)
            {
                int n = Math.Min(Rows, items.Count - from);
                var args = new (string, object?)[n * fields];
                var list = new string[n];
                for (int i = 0; i < n; i++)
                {
                    var v = values(items[from + i]);
                    var names = new string[fields];
                    for (int f = 0; f < fields; f++)
                    {
                        names[f] = "@a" + (i * fields + f);
                        args[i * fields + f] = ("a" + (i * fields + f), v[f]);
                    }
                    list[i] = string.Format(tuple, names);
                }
                run(string.Join(", ", list), args);
            }
        }

        public Dictionary<string, Account> GetAccounts(IReadOnlyList<string> playerIds)
        {
            // Keyed by id, so an id asked for twice, even in different chunks, gives one entry.
            var d = new Dictionary<string, Account>();
            Chunked(playerIds, 1, (list, args) =>
            {
                foreach (var a in Query($"SELECT player_id, created, display_name, avatar_url, banned_until FROM accounts WHERE player_id IN ({list})", ReadAccount, args))
                    d[a.playerId] = a;
            }, id => [id], "{0}");
            return d;
        }

        public void InsertAccount(Account a) => Exec("INSERT INTO accounts (player_id, created, display_name, avatar_url, banned_until) VALUES (@p, @c, @n, @a, @b)",
            ("p", a.playerId), ("c", a.created), ("n", a.displayName), ("a", a.avatarUrl), ("b", a.bannedUntil));

        public void SetDisplayName(string playerId, string name) => Exec("UPDATE accounts SET display_name = @n WHERE player_id = @p", ("n", name), ("p", playerId));
        public void SetAvatarUrl(string playerId, string url) => Exec("UPDATE accounts SET avatar_url = @n WHERE player_id = @p", ("n", url), ("p", playerId));
        public void SetBannedUntil(string playerId, long? until) => Exec("UPDATE accounts SET banned_until = @n WHERE player_id = @p", ("n", until), ("p", playerId));

        public string? FindIdentity(string kind, string externalId)
            => Scalar("SELECT player_id FROM identities WHERE kind = @k AND external_id = @e", ("k", kind), ("e", externalId)) as string;

        /// <summary>
        /// A plain insert, so when two calls both find no identity and both insert, the second
        /// fails on the primary key. PostgresStore counts that as a conflict, and Run starts the
        /// work again, whose lookup can then find the winner's row.
        /// </summary>
        public void InsertIdentity(string kind, string externalId, string playerId)
            => Exec("INSERT INTO identities (kind, external_id, player_id) VALUES (@k, @e, @p)", ("k", kind), ("e", externalId), ("p", playerId));

        public void InsertTicket(string ticketHash, string playerId, long expires)
            => Exec("INSERT INTO tickets (ticket_hash, player_id, expires, revoked) VALUES (@h, @p, @e, 0)", ("h", ticketHash), ("p", playerId), ("e", expires));

        // one statement: every call checks its ticket
        public TicketRow? GetTicket(string ticketHash) => Query(
            "SELECT t.player_id, t.expires, t.revoked, a.display_name FROM tickets t JOIN accounts a ON a.player_id = t.player_id WHERE t.ticket_hash = @h",
            r => new TicketRow(r.GetString(0), r.GetInt64(1), r.GetInt32(2) != 0, r.GetString(3)), ("h", ticketHash)).FirstOrDefault();

        /// <summary>
        /// Marks the rows and keeps them, so GetTicket still returns a revoked ticket, with its
        /// flag set. Like the expiry, the flag is for the caller to judge.
        /// </summary>
        public void RevokeTickets(string playerId) => Exec("UPDATE tickets SET revoked = 1 WHERE player_id = @p", ("p", playerId));

        /// <summary>
        /// A player without a row gets 0, the same answer as a stored 0. GetBalances keeps the two
        /// apart by leaving the player out.
        /// </summary>
        public long GetBalance(string playerId, string code)
            => Convert.ToInt64(Scalar("SELECT balance FROM currencies WHERE player_id = @p AND code = @c", ("p", playerId), ("c", code)) ?? 0L);

        /// <summary>
        /// Replaces the balance, where AddBalances adds to it. The table's CHECK refuses a value
        /// below 0 with an exception.
        /// </summary>
        public void SetBalance(string playerId, string code, long balance)
            => Exec("INSERT INTO currencies (player_id, code, balance) VALUES (@p, @c, @b) ON CONFLICT (player_id, code) DO UPDATE SET balance = excluded.balance",
                ("p", playerId), ("c", code), ("b", balance));

        public Dictionary<string, long> GetBalances(IReadOnlyList<string> playerIds, string code)
        {
            var d = new Dictionary<string, long>();
            Chunked(playerIds, 1, (list, args) =>
            {
                // The extra parameter is called code, which cannot clash with the a0, a1 names
                // that Chunked hands out.
                foreach (var (p, b) in Query($"SELECT player_id, balance FROM currencies WHERE code = @code AND player_id IN ({list})",
                             r => (r.GetString(0), r.GetInt64(1)), [.. args, ("code", code)]))
                    d[p] = b;
            }, id => [id], "{0}");
            return d;
        }

        /// <summary>
        /// excluded is the row that was to be inserted: a stored 50 and an add of 20 give 70, and a
        /// player without a row starts at 20. The database makes the sum, so no read is needed
        /// first. PostgreSQL refuses to update one row twice in an upsert, so a player should come
        /// once per list.
        /// </summary>
        public void AddBalances(string code, IReadOnlyList<(string playerId, long add)> adds)
            => Chunked(adds, 3, (list, args) => Exec("INSERT INTO currencies (player_id, code, balance) VALUES " + list +
                " ON CONFLICT (player_id, code) DO UPDATE SET balance = currencies.balance + excluded.balance", args),
                a => [a.playerId, code, a.add], "({0}, {1}, {2})");

        /// <summary>
        /// The composed instance id is what makes uses stack: player p1 and item gem meet in row
        /// p1-gem. A stored 3 and an add of 2 give 5, a NULL count starts from 0, and an existing
        /// row keeps its expiration. The same pair should come once per list, as in AddBalances.
        /// </summary>
        public void AddItemUses(IReadOnlyList<(string playerId, string itemClass, string itemId, int add)> adds)
            => Chunked(adds, 5, (list, args) => Exec("INSERT INTO inventory (instance_id, player_id, item_class, item_id, remaining_uses, expiration) VALUES " + list +
                " ON CONFLICT (instance_id) DO UPDATE SET remaining_uses = COALESCE(inventory.remaining_uses, 0) + excluded.remaining_uses", args),
                a => [a.playerId + "-" + a.itemId, a.playerId, a.itemClass, a.itemId, a.add], "({0}, {1}, {2}, {3}, {4}, NULL)");

        public List<InventoryItem> GetInventory(string playerId) => Query(
            "SELECT instance_id, item_class, item_id, remaining_uses, expiration FROM inventory WHERE player_id = @p ORDER BY instance_id" + dialect.collation,
            r => new InventoryItem(r.GetString(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetInt32(3), NLong(r, 4)), ("p", playerId));

        /// <summary>
        /// For an instance id that exists, only the uses and the expiration change; owner, class
        /// and item id stay as first inserted, whatever is passed.
        /// </summary>
        public void PutItem(string playerId, InventoryItem i) => Exec(
            "INSERT INTO inventory (instance_id, player_id, item_class, item_id, remaining_uses, expiration) VALUES (@i, @p, @c, @d, @u, @e) " +
            "ON CONFLICT (instance_id) DO UPDATE SET remaining_uses = excluded.remaining_uses, expiration = excluded.expiration",
            ("i", i.instanceId), ("p", playerId), ("c", i.itemClass), ("d", i.itemId), ("u", i.remainingUses), ("e", i.expiration));

        public void DeleteItem(string instanceId) => Exec("DELETE FROM inventory WHERE instance_id = @i", ("i", instanceId));

        /// <summary>
        /// ToDictionary throws on a repeated key, which the primary keys rule out here and in
        /// GetData.
        /// </summary>
        public Dictionary<string, string> GetTitleData()
            => Query("SELECT key, value FROM title_data", r => (r.GetString(0), r.GetString(1))).ToDictionary(x => x.Item1, x => x.Item2);

        public void SetTitleData(string key, string value)
            => Exec("INSERT INTO title_data (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", ("k", key), ("v", value));

        /// <summary>
        /// A table name cannot be a parameter, so it goes into the SQL text, and comes from these
        /// two constants alone.
        /// </summary>
        static string Table(DataTable table) => table == DataTable.user ? "user_data" : "readonly_data";

        public Dictionary<string, DataEntry> GetData(DataTable table, string playerId) => Query(
            $"SELECT key, value, permission, updated FROM {Table(table)} WHERE player_id = @p",
            r => (r.GetString(0), new DataEntry(r.GetString(1), r.GetString(2), r.GetInt64(3))), ("p", playerId)).ToDictionary(x => x.Item1, x => x.Item2);

        /// <summary>
        /// Replaces value, permission and time together, so the permission must be passed again
        /// even when only the value changes.
        /// </summary>
        public void SetData(DataTable table, string playerId, string key, DataEntry e) => Exec(
            $"INSERT INTO {Table(table)} (player_id, key, value, permission, updated) VALUES (@p, @k, @v, @m, @u) " +
            "ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated = excluded.updated",
            ("p", playerId), ("k", key), ("v", e.value), ("m", e.permission), ("u", e.updated));

        public void SetDataMany(DataTable table, string key, IReadOnlyList<(string playerId, DataEntry entry)> rows)
            => Chunked(rows, 5, (list, args) => Exec($"INSERT INTO {Table(table)} (player_id, key, value, permission, updated) VALUES " + list +
                " ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated = excluded.updated", args),
                r => [r.playerId, key, r.entry.value, r.entry.permission, r.entry.updated], "({0}, {1}, {2}, {3}, {4})");

        public void DeleteData(DataTable table, string playerId, string key)
            => Exec($"DELETE FROM {Table(table)} WHERE player_id = @p AND key = @k", ("p", playerId), ("k", key));

        public StatRow? GetStat(string name, int version, string playerId) => Query(
            "SELECT player_id, value, updated FROM stat_values WHERE name = @n AND version = @v AND player_id = @p",
            r => new StatRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("n", name), ("v", version), ("p", playerId)).FirstOrDefault();

        /// <summary>
        /// Overwrites without merging and takes the given time even if the value is the same,
        /// unlike PutStat.
        /// </summary>
        public void SetStat(string name, int version, StatRow s) => Exec(
            "INSERT INTO stat_values (name, version, player_id, value, updated) VALUES (@n, @v, @p, @x, @u) " +
            "ON CONFLICT (name, version, player_id) DO UPDATE SET value = excluded.value, updated = excluded.updated",
            ("n", name), ("v", version), ("p", s.playerId), ("x", s.value), ("u", s.updated));

        public long PutStat(string name, int version, string playerId, StatWrite w, long now)
        {
            (string, object?)[] args = w.merge == StatMerge.clampStep
                ? [("n", name), ("v", version), ("p", playerId), ("first", w.Next(null)), ("u", now), ("x", w.value), ("s", w.step), ("m", w.max)]
                : [("n", name), ("v", version), ("p", playerId), ("first", w.Next(null)), ("u", now), ("x", w.value)];
            var written = Scalar(dialect.putStat[(int)w.merge], args);
            // no row back: the value stayed as it was, and so did its time
            return written != null ? Convert.ToInt64(written) : GetStat(name, version, playerId)?.value ?? w.Next(null);
        }

        /// <summary>
        /// Follows the column order of the stat_rank index, so the earlier update wins a tie.
        /// StatsBefore, StatsFrom and CountBefore spell out the same order in their comparisons, so
        /// the four must change together. start counts from 0: start 10 with count 10 gives ranks
        /// 11 to 20.
        /// </summary>
        public List<StatRow> TopStats(string name, int version, int start, int count) => Query(
            $"SELECT player_id, value, updated FROM stat_values WHERE name = @n AND version = @v AND value > 0 ORDER BY value DESC, updated, player_id{dialect.collation} LIMIT @c OFFSET @s",
            r => new StatRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("n", name), ("v", version), ("c", count), ("s", start));

        // These read from the row's place in the rank index (value >= / <= bounds the range): the two lists
        // touch a few entries however long the board is, the count only those ranked before.
        public List<StatRow> StatsBefore(string name, int version, StatRow s, int count) => Query(
            "SELECT player_id, value, updated FROM stat_values WHERE name = @n AND version = @v AND value >= @lo AND " +
            $"(value > @x OR (value = @x AND (updated < @u OR (updated = @u AND player_id{dialect.collation} < @p)))) " +
            $"ORDER BY value, updated DESC, player_id{dialect.collation} DESC LIMIT @c",
            r => new StatRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("n", name), ("v", version), ("lo", RankedFloor(s)), ("x", s.value), ("u", s.updated), ("p", s.playerId), ("c", count));

        /// <summary>
        /// The &gt;= on the id lets the given row itself in, so the reversed StatsBefore list
        /// followed by this one forms a window without a gap or a repeat. A row with value 0 gets
        /// an empty list, as no value is both above 0 and at most 0.
        /// </summary>
        public List<StatRow> StatsFrom(string name, int version, StatRow s, int count) => Query(
            "SELECT player_id, value, updated FROM stat_values WHERE name = @n AND version = @v AND value > 0 AND value <= @x AND " +
            $"(value < @x OR (value = @x AND (updated > @u OR (updated = @u AND player_id{dialect.collation} >= @p)))) " +
            $"ORDER BY value DESC, updated, player_id{dialect.collation} LIMIT @c",
            r => new StatRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)), ("n", name), ("v", version), ("x", s.value), ("u", s.updated), ("p", s.playerId), ("c", count));

        /// <summary>
        /// Gives a rank counted from 0. Against value 50, updated 200, id b, three rows count: one
        /// with 60, one with 50 at time 150, and one with 50 at 200 under id a. For a value of 0
        /// the floor of 1 takes in the whole ranked board, the same number as CountRanked.
        /// </summary>
        public int CountBefore(string name, int version, StatRow s) => Convert.ToInt32(Scalar(
            "SELECT COUNT(*) FROM stat_values WHERE name = @n AND version = @v AND value >= @lo AND " +
            $"(value > @x OR (value = @x AND (updated < @u OR (updated = @u AND player_id{dialect.collation} < @p))))",
            ("n", name), ("v", version), ("lo", RankedFloor(s)), ("x", s.value), ("u", s.updated), ("p", s.playerId)));

        // rows before a ranked row have at least its value, and only values above 0 are ranked: one lower bound
        // says both, and a single bound is one the planners start the index range at
        static long RankedFloor(StatRow s) => Math.Max(1, s.value);

        /// <summary>
        /// Keeps to the same value &gt; 0 rule as TopStats, so this number is where its pages end.
        /// </summary>
        public int CountRanked(string name, int version)
            => Convert.ToInt32(Scalar("SELECT COUNT(*) FROM stat_values WHERE name = @n AND version = @v AND value > 0", ("n", name), ("v", version)));

        public void InsertEvent(string id, string playerId, string name, string body, long time)
            => Exec("INSERT INTO events (id, player_id, name, body, time) VALUES (@i, @p, @n, @b, @t)", ("i", id), ("p", playerId), ("n", name), ("b", body), ("t", time));

        public int CountEvents(string playerId) => Convert.ToInt32(Scalar("SELECT COUNT(*) FROM events WHERE player_id = @p", ("p", playerId)));

        public string? GetIdempotent(string playerId, string requestId)
            => Scalar("SELECT result FROM idempotency WHERE player_id = @p AND request_id = @r", ("p", playerId), ("r", requestId)) as string;

        /// <summary>
        /// Without an ON CONFLICT clause, a second result for the same request fails. Inside the
        /// transaction that did the request's work, that failure takes the work back too.
        /// </summary>
        public void PutIdempotent(string playerId, string requestId, string result)
            => Exec("INSERT INTO idempotency (player_id, request_id, result) VALUES (@p, @r, @x)", ("p", playerId), ("r", requestId), ("x", result));

        /// <summary>
        /// One row affected means this call set the mark, none that it was there before. If the
        /// surrounding transaction rolls back, the mark goes with it and the version can be
        /// rewarded again.
        /// </summary>
        public bool TryMarkRewarded(string name, int version)
            => Exec("INSERT INTO reward_runs (stat_name, version) VALUES (@n, @v) ON CONFLICT (stat_name, version) DO NOTHING", ("n", name), ("v", version)) == 1;

        public bool? GetChallengeResult(string targetId, int mapId, string playerId)
        {
            var r = Scalar("SELECT won FROM challenge_results WHERE target_id = @t AND map_id = @m AND player_id = @p", ("t", targetId), ("m", mapId), ("p", playerId));
            // Null means no result is stored, which callers must keep apart from false, a stored
            // loss.
            return r == null ? null : Convert.ToInt32(r) != 0;
        }

        /// <summary>
        /// Holds one result per target, map and player: a later one replaces it, so CountChallenge
        /// counts players and not attempts.
        /// </summary>
        public void SetChallengeResult(string targetId, int mapId, string playerId, bool won, long time) => Exec(
            "INSERT INTO challenge_results (target_id, map_id, player_id, won, time) VALUES (@t, @m, @p, @w, @x) " +
            "ON CONFLICT (target_id, map_id, player_id) DO UPDATE SET won = excluded.won, time = excluded.time",
            ("t", targetId), ("m", mapId), ("p", playerId), ("w", won ? 1 : 0), ("x", time));

        public (int wins, int losses) CountChallenge(string targetId, int mapId)
        {
            // A group without rows is missing from the result, and its Sum is then 0: five wins
            // and no loss arrive as the one row (1, 5) and give (5, 0).
            var rows = Query("SELECT won, COUNT(*) FROM challenge_results WHERE target_id = @t AND map_id = @m GROUP BY won",
                r => (Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1))), ("t", targetId), ("m", mapId));
            return (rows.Where(x => x.Item1 != 0).Sum(x => x.Item2), rows.Where(x => x.Item1 == 0).Sum(x => x.Item2));
        }

        /// <summary>
        /// Clears the target's results on all maps, as the condition leaves map_id out.
        /// </summary>
        public void DeleteChallengeResults(string targetId) => Exec("DELETE FROM challenge_results WHERE target_id = @t", ("t", targetId));

        public long? GetClaimTime(string playerId, string kind)
        {
            var r = Scalar("SELECT time FROM claims WHERE player_id = @p AND kind = @k", ("p", playerId), ("k", kind));
            return r == null ? null : Convert.ToInt64(r);
        }

        /// <summary>
        /// Overwrites the one row for the player and kind, so earlier claim times are not kept.
        /// </summary>
        public void SetClaimTime(string playerId, string kind, long time) => Exec(
            "INSERT INTO claims (player_id, kind, time) VALUES (@p, @k, @t) ON CONFLICT (player_id, kind) DO UPDATE SET time = excluded.time",
            ("p", playerId), ("k", kind), ("t", time));
    }
}
