/*
 * Keeps game lobbies in the database and decides who may see, join or change them. A lobby is live
 * while its last heartbeat is younger than the timeout, and lookups by callers filter on that
 * themselves, so correctness does not wait for pruning. Host actions go through AsHostAsync and
 * OnLiveLobbyAsync, which check liveness, then ownership, then run the work in one transaction.
 * Creating and joining also record the player in session_members under the lobby's name; those
 * rows carry their own expiry and are what the session registry reads.
 */
using System.Data.Common;
using Motorworld.Backend.Storage;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend;

public enum LobbyStatus { Ok, BadRequest, NotFound, Forbidden, Full }

public readonly record struct LobbyResult<T>(LobbyStatus Status, T? Value)
{
    /// <summary>
    /// Lets a method return a bare failure status where a result is expected. The value is then
    /// default, so callers must look at Status before using Value; success has to be built with the
    /// constructor.
    /// </summary>
    public static implicit operator LobbyResult<T>(LobbyStatus status) => new(status, default);
}

/// <summary>
/// Lobbies: created by their host, listed while public, joined by id (public ones) or by code, kept alive by the host's
/// heartbeat. Every player who was in a lobby stays a member of its session name for a while, which is what the
/// session registry checks.
/// </summary>
public sealed class Lobbies(Database db, BackendOptions options)
{
    public const int MaxNameLength = 64;
    public const int MaxPlayersLimit = 100;
    public const int MaxDataEntries = 16;
    public const int MaxDataKeyLength = 64;
    public const int MaxDataValueLength = 1024;
    public const int ListPageSize = 100;

    public async Task<LobbyResult<Lobby>> CreateAsync(Account caller, CreateLobbyRequest? request)
    {
        // The bounds are inclusive: 1 and 100 players pass, 0 and 101 do not. Missing data counts
        // as zero entries.
        if (request is null || string.IsNullOrEmpty(request.Name) || request.Name.Length > MaxNameLength
            || request.MaxPlayers is < 1 or > MaxPlayersLimit || (request.Data?.Count ?? 0) > MaxDataEntries)
            return LobbyStatus.BadRequest;
        Dictionary<string, LobbyDataEntry> data = request.Data ?? [];
        // An entry can be null at run time despite its type, hence the null-conditional check.
        // Undefined visibility numbers are refused because the value is stored as an integer and
        // later compared by size.
        foreach ((string key, LobbyDataEntry entry) in data)
            if (key.Length is 0 or > MaxDataKeyLength || entry?.Value is null || entry.Value.Length > MaxDataValueLength
                || !Enum.IsDefined(entry.Visibility))
                return LobbyStatus.BadRequest;

        // One timestamp serves every row below, so creation, heartbeat, join time and membership
        // expiry all start from the same instant.
        long now = Now;
        string id = Secrets.NewId();
        // Lobby, host player, data and membership are written in one transaction, so a failure
        // part-way leaves no lobby without its host.
        await db.WriteAsync(async (c, t) =>
        {
            string code = await FreeCodeAsync(c, t);
            await Sql.ExecuteAsync(c, t,
                "INSERT INTO lobbies (id, code, name, max_players, is_private, host_id, created_at, heartbeat_at) VALUES (@id, @code, @name, @max, @private, @host, @now, @now)",
                ("@id", id), ("@code", code), ("@name", request.Name), ("@max", request.MaxPlayers), ("@private", request.IsPrivate ? 1 : 0),
                ("@host", caller.Id), ("@now", now));
            // The host is an ordinary player row and takes up a place: with MaxPlayers 1 the lobby
            // is full from the start, as JoinAsync then counts 1 >= 1.
            await Sql.ExecuteAsync(c, t, "INSERT INTO lobby_players (lobby_id, account_id, joined_at) VALUES (@id, @player, @now)",
                ("@id", id), ("@player", caller.Id), ("@now", now));
            foreach ((string key, LobbyDataEntry entry) in data)
                await Sql.ExecuteAsync(c, t, "INSERT INTO lobby_data (lobby_id, key, value, visibility) VALUES (@id, @key, @value, @visibility)",
                    ("@id", id), ("@key", key), ("@value", entry.Value), ("@visibility", (int)entry.Visibility));
            // Membership hangs on the lobby's name rather than its id, because the registry looks
            // sessions up by name.
            await RememberMemberAsync(c, t, request.Name, caller.Id, now);
            return 0;
        });
        // Read back after the write, so the caller gets what was stored, including the generated
        // code and, as host, the private data.
        return await GetAsync(caller, id);
    }

    /// <summary>The lobby as <paramref name="caller"/> may see it (members only).</summary>
    public async Task<LobbyResult<Lobby>> GetAsync(Account caller, string id)
    {
        if (!Secrets.IsId(id))
            return LobbyStatus.NotFound;
        Lobby? lobby = await db.ReadAsync(c => ReadLobbyAsync(c, null, id, caller.Id));
        if (lobby is null)
            return LobbyStatus.NotFound;
        // A missing or timed-out lobby is NotFound, while a live one the caller has not joined is
        // Forbidden.
        return lobby.Players.Any(p => p.Id == caller.Id) ? new LobbyResult<Lobby>(LobbyStatus.Ok, lobby) : LobbyStatus.Forbidden;
    }

    /// <summary>Joins a live lobby by its id (public lobbies only) or by its code (<paramref name="byCode"/>).</summary>
    public async Task<LobbyResult<Lobby>> JoinAsync(Account caller, string idOrCode, bool byCode)
    {
        if (byCode ? !Secrets.IsCode(idOrCode) : !Secrets.IsId(idOrCode))
            return LobbyStatus.NotFound;
        long now = Now;
        (LobbyStatus status, string? id) = await db.WriteAsync<(LobbyStatus, string?)>(async (c, t) =>
        {
            // On PostgreSQL the lobby row stays locked until the transaction ends, so joins to one
            // lobby count and insert in turn. Without it, two callers could both count 3 of 4
            // players and both be inserted, making 5.
            string lockRow = db.IsPostgres ? " FOR UPDATE" : "";
            // Only the column name and the lock clause are spliced in, each chosen from fixed
            // text; the caller's value stays a parameter.
            var rows = await Sql.ListAsync(c, t,
                $"SELECT id, name, max_players, is_private FROM lobbies WHERE {(byCode ? "code" : "id")} = @key AND heartbeat_at > @alive{lockRow}",
                r => (Id: r.GetString(0), Name: r.GetString(1), Max: r.GetInt(2), Private: r.GetInt(3) != 0),
                ("@key", idOrCode), ("@alive", now - LobbyTimeoutMs));
            // A private lobby asked for by id gives the same answer as a missing one. This comes
            // before the membership test, so it holds for players already inside too.
            if (rows.Count == 0 || (!byCode && rows[0].Private))
                return (LobbyStatus.NotFound, null);
            var lobby = rows[0];
            object? member = await Sql.ScalarAsync(c, t, "SELECT 1 FROM lobby_players WHERE lobby_id = @id AND account_id = @player",
                ("@id", lobby.Id), ("@player", caller.Id));
            // Someone already in the lobby skips the count and the insert, so joining again
            // succeeds even when it is full and adds no second row.
            if (member is null)
            {
                long count = Convert.ToInt64(await Sql.ScalarAsync(c, t, "SELECT COUNT(*) FROM lobby_players WHERE lobby_id = @id", ("@id", lobby.Id)),
                    System.Globalization.CultureInfo.InvariantCulture);
                if (count >= lobby.Max)
                    return (LobbyStatus.Full, null);
                await Sql.ExecuteAsync(c, t, "INSERT INTO lobby_players (lobby_id, account_id, joined_at) VALUES (@id, @player, @now)",
                    ("@id", lobby.Id), ("@player", caller.Id), ("@now", now));
            }
            // Runs for repeated joins as well, which pushes the membership expiry forward.
            await RememberMemberAsync(c, t, lobby.Name, caller.Id, now);
            return (LobbyStatus.Ok, lobby.Id);
        });
        // The lobby is read in a separate step after the join commits, so a lobby closed in
        // between comes back as NotFound.
        return status == LobbyStatus.Ok ? await GetAsync(caller, id!) : status;
    }

    /// <summary>The live public lobbies, newest first, one page.</summary>
    public async Task<IReadOnlyList<LobbySummary>> ListAsync()
    {
        long alive = Now - LobbyTimeoutMs;
        // The page limit sits in the subquery so that it counts lobbies; on the joined rows it
        // would count players, and 100 lobbies of 4 make 400 rows. The order is repeated outside
        // because IN does not carry it over. The left join keeps a lobby without players as one
        // row with a null player.
        var rows = await db.ReadAsync(c => Sql.ListAsync(c, null,
            """
            SELECT l.id, l.name, l.max_players, p.account_id FROM lobbies l
            LEFT JOIN lobby_players p ON p.lobby_id = l.id
            WHERE l.id IN (SELECT id FROM lobbies WHERE is_private = 0 AND heartbeat_at > @alive ORDER BY created_at DESC, id LIMIT @page)
            ORDER BY l.created_at DESC, l.id, p.joined_at, p.account_id
            """,
            r => (Id: r.GetString(0), Name: r.GetString(1), Max: r.GetInt(2), Player: r.IsDBNull(3) ? null : r.GetString(3)),
            ("@alive", alive), ("@page", ListPageSize)));
        var list = new List<LobbySummary>();
        // GroupBy yields groups in order of first appearance, so the query's newest-first order
        // survives. Rows (A, p1), (A, p2), (B, null) become A with two players and B with an empty
        // list.
        foreach (var group in rows.GroupBy(r => r.Id))
        {
            var first = group.First();
            list.Add(new LobbySummary(first.Id, first.Name, first.Max,
                group.Where(r => r.Player is not null).Select(r => new LobbyPlayer(r.Player!)).ToList()));
        }
        return list;
    }

    /// <summary>
    /// Only a live lobby can be refreshed; once the timeout has passed, the host gets NotFound and
    /// has to create a new one. The second update touches current players only, so someone who left
    /// keeps the expiry they last had.
    /// </summary>
    public Task<LobbyStatus> HeartbeatAsync(Account caller, string id) => AsHostAsync(caller, id, async (c, t, lobby, now) =>
    {
        await Sql.ExecuteAsync(c, t, "UPDATE lobbies SET heartbeat_at = @now WHERE id = @id", ("@now", now), ("@id", id));
        // Members stay members of the session name while the lobby lives, and for a while after.
        await Sql.ExecuteAsync(c, t,
            "UPDATE session_members SET expires_at = @expires WHERE name = @name AND account_id IN (SELECT account_id FROM lobby_players WHERE lobby_id = @id)",
            ("@expires", now + MembershipMs), ("@name", lobby.Name), ("@id", id));
    });

    /// <summary>
    /// A null request is refused before the database is touched, so it is BadRequest whoever calls
    /// and whatever the id.
    /// </summary>
    public Task<LobbyStatus> SetPrivacyAsync(Account caller, string id, UpdateLobbyRequest? request) =>
        request is null ? Task.FromResult(LobbyStatus.BadRequest) : AsHostAsync(caller, id, (c, t, _, _) =>
            Sql.ExecuteAsync(c, t, "UPDATE lobbies SET is_private = @private WHERE id = @id", ("@private", request.IsPrivate ? 1 : 0), ("@id", id)));

    /// <summary>
    /// session_members is not touched here, so former players can still take part in the registry
    /// under the old name until their expiry.
    /// </summary>
    public Task<LobbyStatus> DeleteAsync(Account caller, string id) => AsHostAsync(caller, id, (c, t, _, _) =>
        Sql.ExecuteAsync(c, t, "DELETE FROM lobbies WHERE id = @id", ("@id", id)));

    /// <summary>The host removes anyone; a player removes itself. A lobby whose host leaves is closed.</summary>
    public Task<LobbyStatus> RemovePlayerAsync(Account caller, string id, string playerId) => OnLiveLobbyAsync(id, async (c, t, lobby, _) =>
    {
        if (caller.Id != lobby.HostId && caller.Id != playerId)
            return LobbyStatus.Forbidden;
        // After the check above only the host itself can get here, since any other caller naming
        // the host has been refused.
        if (playerId == lobby.HostId)
        {
            await Sql.ExecuteAsync(c, t, "DELETE FROM lobbies WHERE id = @id", ("@id", id));
            return LobbyStatus.Ok;
        }
        int removed = await Sql.ExecuteAsync(c, t, "DELETE FROM lobby_players WHERE lobby_id = @id AND account_id = @player",
            ("@id", id), ("@player", playerId));
        // Zero rows removed means the named player was not in the lobby.
        return removed == 1 ? LobbyStatus.Ok : LobbyStatus.NotFound;
    });

    /// <summary>Whether <paramref name="accountId"/> hosts a live lobby named <paramref name="name"/>.</summary>
    public async Task<bool> HostsLiveLobbyAsync(string accountId, string name)
    {
        // Liveness is strict here and PruneAsync deletes on the exact opposite, so no lobby falls
        // between them. With a timeout of 30,000 ms, a heartbeat at 100,000 is live at 129,999 and
        // dead at 130,000.
        long alive = Now - LobbyTimeoutMs;
        object? found = await db.ReadAsync(c => Sql.ScalarAsync(c, null,
            "SELECT 1 FROM lobbies WHERE name = @name AND host_id = @host AND heartbeat_at > @alive LIMIT 1",
            ("@name", name), ("@host", accountId), ("@alive", alive)));
        return found is not null;
    }

    /// <summary>Deletes lobbies past their heartbeat and memberships past their time.</summary>
    public Task<int> PruneAsync()
    {
        long now = Now;
        // The result is the sum of both deletions, lobbies plus memberships. Each goes by its own
        // time, so memberships outlast a lobby pruned here.
        return db.WriteAsync(async (c, t) =>
            await Sql.ExecuteAsync(c, t, "DELETE FROM lobbies WHERE heartbeat_at <= @alive", ("@alive", now - LobbyTimeoutMs))
            + await Sql.ExecuteAsync(c, t, "DELETE FROM session_members WHERE expires_at <= @now", ("@now", now)));
    }

    private sealed record LobbyRow(string Id, string Name, string HostId);

    /// <summary>
    /// Adds the ownership check to OnLiveLobbyAsync. The work's own result is ignored: if it does
    /// not throw, the status is Ok.
    /// </summary>
    private Task<LobbyStatus> AsHostAsync(Account caller, string id, Func<DbConnection, DbTransaction, LobbyRow, long, Task> work) =>
        OnLiveLobbyAsync(id, async (c, t, lobby, now) =>
        {
            if (lobby.HostId != caller.Id)
                return LobbyStatus.Forbidden;
            await work(c, t, lobby, now);
            return LobbyStatus.Ok;
        });

    /// <summary>Runs <paramref name="work"/> in one transaction on the live lobby <paramref name="id"/>; not found otherwise.</summary>
    private async Task<LobbyStatus> OnLiveLobbyAsync(string id, Func<DbConnection, DbTransaction, LobbyRow, long, Task<LobbyStatus>> work)
    {
        if (!Secrets.IsId(id))
            return LobbyStatus.NotFound;
        // The same instant decides liveness and is handed to the work, so both agree on what "now"
        // is.
        long now = Now;
        return await db.WriteAsync(async (c, t) =>
            await ReadRowAsync(c, t, id, now) is { } lobby ? await work(c, t, lobby, now) : LobbyStatus.NotFound);
    }

    private async Task<LobbyRow?> ReadRowAsync(DbConnection c, DbTransaction t, string id, long now)
    {
        var rows = await Sql.ListAsync(c, t, "SELECT id, name, host_id FROM lobbies WHERE id = @id AND heartbeat_at > @alive",
            r => new LobbyRow(r.GetString(0), r.GetString(1), r.GetString(2)), ("@id", id), ("@alive", now - LobbyTimeoutMs));
        return rows.Count == 1 ? rows[0] : null;
    }

    /// <summary>
    /// The viewer only affects which data entries are loaded. Membership is not checked here;
    /// GetAsync does that on the returned player list.
    /// </summary>
    private async Task<Lobby?> ReadLobbyAsync(DbConnection c, DbTransaction? t, string id, string viewer)
    {
        var rows = await Sql.ListAsync(c, t,
            "SELECT id, code, name, max_players, is_private, host_id FROM lobbies WHERE id = @id AND heartbeat_at > @alive",
            r => (Id: r.GetString(0), Code: r.GetString(1), Name: r.GetString(2), Max: r.GetInt(3), Private: r.GetInt(4) != 0, Host: r.GetString(5)),
            ("@id", id), ("@alive", Now - LobbyTimeoutMs));
        if (rows.Count == 0)
            return null;
        var l = rows[0];
        List<LobbyPlayer> players = await Sql.ListAsync(c, t,
            "SELECT account_id FROM lobby_players WHERE lobby_id = @id ORDER BY joined_at, account_id",
            r => new LobbyPlayer(r.GetString(0)), ("@id", id));
        // The filter compares visibility as a number, so it depends on the order of the enum's
        // values: everything up to the limit is returned. A new value must be placed with that in
        // mind.
        int maxVisibility = viewer == l.Host ? (int)LobbyDataVisibility.Private : (int)LobbyDataVisibility.Member;
        // ToDictionary throws on a repeated key; CreateAsync writes the entries from a dictionary,
        // so keys within a lobby are distinct.
        var data = (await Sql.ListAsync(c, t,
                "SELECT key, value, visibility FROM lobby_data WHERE lobby_id = @id AND visibility <= @visibility ORDER BY key",
                r => (Key: r.GetString(0), Entry: new LobbyDataEntry(r.GetString(1), (LobbyDataVisibility)r.GetInt(2))),
                ("@id", id), ("@visibility", maxVisibility)))
            .ToDictionary(e => e.Key, e => e.Entry);
        return new Lobby(l.Id, l.Code, l.Name, l.Max, l.Private, l.Host, players, data);
    }

    /// <summary>
    /// Draws codes until one is unused. The lookup has no heartbeat filter, so a timed-out lobby
    /// holds on to its code until it is pruned.
    /// </summary>
    private static async Task<string> FreeCodeAsync(DbConnection c, DbTransaction t)
    {
        while (true)
        {
            string code = Secrets.NewCode();
            if (await Sql.ScalarAsync(c, t, "SELECT 1 FROM lobbies WHERE code = @code", ("@code", code)) is null)
                return code;
        }
    }

    /// <summary>
    /// Inserts the membership, or for a known name and account replaces the expiry; "excluded" is
    /// the row that the insert tried to add.
    /// </summary>
    private Task RememberMemberAsync(DbConnection c, DbTransaction t, string name, string accountId, long now) =>
        Sql.ExecuteAsync(c, t,
            "INSERT INTO session_members (name, account_id, expires_at) VALUES (@name, @player, @expires) ON CONFLICT (name, account_id) DO UPDATE SET expires_at = excluded.expires_at",
            ("@name", name), ("@player", accountId), ("@expires", now + MembershipMs));

    /// <summary>
    /// Stored times are UTC Unix milliseconds from the configured clock, so they compare directly
    /// with the durations below.
    /// </summary>
    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    private long LobbyTimeoutMs => (long)options.LobbyTimeout.TotalMilliseconds;
    private long MembershipMs => (long)options.MembershipLifetime.TotalMilliseconds;
}
