/*
 * Hands out relay connections and keeps them in the database. A host creates an allocation, asks
 * for a join code on it, and clients trade that code for connections of their own until the host's
 * limit is reached. Hosts and clients share one table, where a client row points to its host
 * through host_allocation. Keys are not stored: RelayKeys recomputes them from the connection id
 * and the secret. Rows count only until they expire; RenewAsync extends them and PruneAsync
 * deletes the rest.
 */
using System.Buffers.Binary;
using System.Net;
using System.Security.Cryptography;
using Motorworld.Backend.Storage;
using Motorworld.Protocol.Backend;

namespace Motorworld.Backend.Relay;

public enum RelayStatus { Ok, BadRequest, NotFound, Forbidden, Full }

/// <summary>One relay connection as stored: keys are never stored, they are derived from the relay secret.</summary>
public sealed record RelayConnectionRecord(
    string Id, string HostAllocation, byte[] ConnectionData, bool IsHost, string AccountId,
    string RelayId, string RelayAddress, int RelayPort, int MaxConnections, long ExpiresAt);

/// <summary>Relay allocations for a host, join codes for them, and joins of clients to them.</summary>
public sealed class RelayAllocations(Database db, BackendOptions options, RelayKeys keys)
{
    public const int MaxConnectionsLimit = 100;

    /// <summary>Where the relay is reached; set by the server once it listens.</summary>
    public int RelayPort { get; set; }

    public async Task<(RelayStatus, RelayAllocation?)> CreateAsync(Account caller, CreateAllocationRequest? request, IPAddress? arrivedOn)
    {
        if (request is null || request.MaxConnections is < 1 or > MaxConnectionsLimit)
            return (RelayStatus.BadRequest, null);
        byte[] idBytes = RandomNumberGenerator.GetBytes(RelayWire.AllocationIdLength);
        // The id exists in two forms: lowercase hex as the database key, raw bytes for deriving
        // the key and for the reply.
        string id = Convert.ToHexStringLower(idBytes);
        byte[] connection = RandomNumberGenerator.GetBytes(RelayWire.ConnectionDataLength);
        string address = AdvertisedAddress(arrivedOn);
        await db.WriteAsync(async (c, t) =>
        {
            // A host row names itself as its host allocation. RelayPort is copied into the row, so
            // the server must have set it before the first allocation.
            await InsertAsync(c, t, new RelayConnectionRecord(id, id, connection, true, caller.Id,
                options.EffectiveRelayId, address, RelayPort, request.MaxConnections, Now + LifetimeMs));
            return 0;
        });
        return (RelayStatus.Ok, new RelayAllocation(address, RelayPort, id, idBytes, keys.Derive(idBytes), connection));
    }

    /// <summary>A join code for the caller's own host allocation.</summary>
    public async Task<(RelayStatus, string?)> JoinCodeAsync(Account caller, string allocationId)
    {
        if (!Secrets.IsId(allocationId))
            return (RelayStatus.NotFound, null);
        long now = Now;
        return await db.WriteAsync<(RelayStatus, string?)>(async (c, t) =>
        {
            RelayConnectionRecord? host = await ReadAsync(c, t, allocationId, now);
            // A client's connection id is answered like an unknown one, because only host
            // allocations can carry join codes.
            if (host is null || !host.IsHost)
                return (RelayStatus.NotFound, null);
            if (host.AccountId != caller.Id)
                return (RelayStatus.Forbidden, null);
            string code;
            // Expired codes count as taken until they are pruned, as the lookup does not filter on
            // time.
            do code = Secrets.NewCode();
            while (await Sql.ScalarAsync(c, t, "SELECT 1 FROM join_codes WHERE code = @code", ("@code", code)) is not null);
            // The code ends together with the allocation. Each call adds another code and leaves
            // earlier ones valid.
            await Sql.ExecuteAsync(c, t, "INSERT INTO join_codes (code, allocation_id, expires_at) VALUES (@code, @id, @expires)",
                ("@code", code), ("@id", allocationId), ("@expires", host.ExpiresAt));
            return (RelayStatus.Ok, code);
        });
    }

    /// <summary>A new client connection on the allocation behind <paramref name="joinCode"/>, while it has room.</summary>
    public async Task<(RelayStatus, RelayJoinAllocation?)> JoinAsync(Account caller, string joinCode, IPAddress? arrivedOn)
    {
        if (!Secrets.IsCode(joinCode))
            return (RelayStatus.NotFound, null);
        long now = Now;
        byte[] idBytes = RandomNumberGenerator.GetBytes(RelayWire.AllocationIdLength);
        string id = Convert.ToHexStringLower(idBytes);
        byte[] connection = RandomNumberGenerator.GetBytes(RelayWire.ConnectionDataLength);
        return await db.WriteAsync<(RelayStatus, RelayJoinAllocation?)>(async (c, t) =>
        {
            object? hostId = await Sql.ScalarAsync(c, t, "SELECT allocation_id FROM join_codes WHERE code = @code AND expires_at > @now",
                ("@code", joinCode), ("@now", now));
            // The host row is read with a lock where the database supports it, so parallel joins
            // count and insert one after another and cannot both take the last place.
            RelayConnectionRecord? host = hostId is string h ? await ReadAsync(c, t, h, now, lockRow: true) : null;
            if (host is null)
                return (RelayStatus.NotFound, null);
            // The host is left out of the count, so MaxConnections 3 allows three clients besides
            // the host. Expired clients no longer take up room.
            long clients = Convert.ToInt64(await Sql.ScalarAsync(c, t,
                "SELECT COUNT(*) FROM allocations WHERE host_allocation = @host AND is_host = 0 AND expires_at > @now",
                ("@host", host.Id), ("@now", now)), System.Globalization.CultureInfo.InvariantCulture);
            if (clients >= host.MaxConnections)
                return (RelayStatus.Full, null);
            // The copy keeps the host's allocation link, relay, port, limit and expiry, so the new
            // row is counted by the next join and first ends when the host's does.
            await InsertAsync(c, t, host with { Id = id, ConnectionData = connection, IsHost = false, AccountId = caller.Id });
            // Through this process's own relay the client uses the address it reached us on; another relay gives its own.
            string address = host.RelayId == options.EffectiveRelayId ? AdvertisedAddress(arrivedOn) : host.RelayAddress;
            return (RelayStatus.Ok, new RelayJoinAllocation(address, host.RelayPort, id, idBytes, keys.Derive(idBytes), connection, host.ConnectionData));
        });
    }

    /// <summary>A live connection carried by this process's relay, for the relay to learn about it.</summary>
    public Task<RelayConnectionRecord?> FindOwnAsync(string id)
    {
        long now = Now;
        return db.ReadAsync(async c =>
        {
            RelayConnectionRecord? record = await ReadAsync(c, null, id, now);
            // A connection that belongs to another relay looks the same to the caller as one that
            // does not exist.
            return record is not null && record.RelayId == options.EffectiveRelayId ? record : null;
        });
    }

    /// <summary>Moves the end of the given connections (and of join codes for them) to <paramref name="expiresAt"/>.</summary>
    public Task<int> RenewAsync(IReadOnlyList<string> ids, long expiresAt) => db.WriteAsync(async (c, t) =>
    {
        int renewed = 0;
        foreach (string id in ids)
        {
            // The condition only lets an expiry move forward. With 5,000 stored, a call with 4,000
            // changes nothing and adds 0, while 6,000 updates the row and adds 1.
            renewed += await Sql.ExecuteAsync(c, t, "UPDATE allocations SET expires_at = @expires WHERE id = @id AND expires_at < @expires",
                ("@expires", expiresAt), ("@id", id));
            await Sql.ExecuteAsync(c, t, "UPDATE join_codes SET expires_at = @expires WHERE allocation_id = @id AND expires_at < @expires",
                ("@expires", expiresAt), ("@id", id));
        }
        // Counts extended connections only; join codes are moved along with them but not included.
        return renewed;
    });

    public Task<int> PruneAsync()
    {
        long now = Now;
        // Uses "<=" where the reads use ">", so a row is deleted only once no lookup would return
        // it.
        return db.WriteAsync(async (c, t) =>
            await Sql.ExecuteAsync(c, t, "DELETE FROM join_codes WHERE expires_at <= @now", ("@now", now))
            + await Sql.ExecuteAsync(c, t, "DELETE FROM allocations WHERE expires_at <= @now", ("@now", now)));
    }

    /// <summary>
    /// Picks the address players are told to use: the configured one first, otherwise the one the
    /// request arrived on, unwrapped if it is IPv4 mapped into IPv6.
    /// </summary>
    private string AdvertisedAddress(IPAddress? arrivedOn)
    {
        IPAddress? address = options.RelayAddress;
        if (address is null && arrivedOn is not null)
            address = arrivedOn.IsIPv4MappedToIPv6 ? arrivedOn.MapToIPv4() : arrivedOn;
        // Anything that is not a usable IPv4 address, including none at all and the wildcard,
        // becomes loopback, so the result is always IPv4 text.
        if (address is null || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork || address.Equals(IPAddress.Any))
            address = IPAddress.Loopback;
        return address.ToString();
    }

    /// <summary>
    /// Connection data is stored as hex text and the host flag as 0 or 1; ReadAsync reverses both,
    /// so the two methods must change together.
    /// </summary>
    private static Task InsertAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, RelayConnectionRecord r) =>
        Sql.ExecuteAsync(c, t,
            """
            INSERT INTO allocations (id, host_allocation, connection_data, is_host, account_id, relay_id, relay_address, relay_port, max_connections, expires_at)
            VALUES (@id, @host, @connection, @isHost, @account, @relay, @address, @port, @max, @expires)
            """,
            ("@id", r.Id), ("@host", r.HostAllocation), ("@connection", Convert.ToHexStringLower(r.ConnectionData)), ("@isHost", r.IsHost ? 1 : 0),
            ("@account", r.AccountId), ("@relay", r.RelayId), ("@address", r.RelayAddress), ("@port", r.RelayPort),
            ("@max", r.MaxConnections), ("@expires", r.ExpiresAt));

    /// <summary>
    /// Returns live rows only, and null for an expired or unknown id. The reader goes by position,
    /// so the column list and the indexes 0 to 9 must stay in step.
    /// </summary>
    private async Task<RelayConnectionRecord?> ReadAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction? t, string id, long now, bool lockRow = false)
    {
        var rows = await Sql.ListAsync(c, t,
            "SELECT id, host_allocation, connection_data, is_host, account_id, relay_id, relay_address, relay_port, max_connections, expires_at " +
            "FROM allocations WHERE id = @id AND expires_at > @now" + (lockRow && db.IsPostgres ? " FOR UPDATE" : ""),
            r => new RelayConnectionRecord(r.GetString(0), r.GetString(1), Convert.FromHexString(r.GetString(2)), r.GetInt(3) != 0,
                r.GetString(4), r.GetString(5), r.GetString(6), r.GetInt(7), r.GetInt(8), r.GetLongValue(9)),
            ("@id", id), ("@now", now));
        return rows.Count == 1 ? rows[0] : null;
    }

    private long Now => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
    internal long LifetimeMs => (long)options.AllocationLifetime.TotalMilliseconds;
}

/// <summary>Derives each connection's key from the relay secret, so keys exist only in memory and in the players' hands.</summary>
public sealed class RelayKeys(byte[] secret)
{
    /// <summary>
    /// The same secret and id give the same 32-byte key each time, which is why it need not be
    /// stored. Changing the secret changes the key of every existing connection.
    /// </summary>
    public byte[] Derive(ReadOnlySpan<byte> allocationId)
    {
        // The buffer has room for four prefix bytes and one id; a longer id makes CopyTo throw.
        Span<byte> input = stackalloc byte[4 + RelayWire.AllocationIdLength];
        // These fixed bytes are part of the hashed input, so altering the value or its byte order
        // yields different keys for the same ids.
        BinaryPrimitives.WriteUInt32BigEndian(input, 0x4D57524B);
        allocationId.CopyTo(input[4..]);
        return HMACSHA256.HashData(secret, input);
    }
}
