/*
 * Keeps profiles and friendships in two tables and reads friends' scores from a third,
 * best_alltime, which it does not create. Each public method opens its own connection through the
 * delegate and disposes it on return, so calls share no state outside the database.
 * InitialiseAsync has to run before the others, since it creates the tables they use. The UNIQUE
 * columns have the last word on names and codes: SaveAsync looks first to give a clear answer,
 * then relies on them when two saves collide. A friendship is two rows, one for each direction.
 */
using System.Data.Common;
using System.Globalization;

namespace Tarmac.Server.Social;

/// <summary>
/// Player profiles (a display name no other profile can pass for, and a friend code) and who
/// added whom as a friend. Lives in the score database, in tables of its own; every value goes
/// in as a parameter. The friends' scores are read from the all-time bests.
/// </summary>
internal sealed class SocialStore(Func<CancellationToken, ValueTask<DbConnection>> open, bool postgres)
{
    /// <summary>Most friends one profile keeps.</summary>
    public const int MaxFriends = 200;

    /// <summary>
    /// Run at each initialisation, so every statement must be harmless when repeated. IF NOT EXISTS
    /// leaves an existing table as it is: editing a column here does not alter a database that
    /// already has the table.
    /// </summary>
    private static readonly string[] s_schema =
    [
        """
        CREATE TABLE IF NOT EXISTS social_profiles (
            installation_id TEXT PRIMARY KEY,
            display_name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            friend_code TEXT NOT NULL UNIQUE,
            updated_at BIGINT NOT NULL
        )
        """,
        """
        CREATE TABLE IF NOT EXISTS social_friends (
            installation_id TEXT NOT NULL,
            friend_id TEXT NOT NULL,
            PRIMARY KEY (installation_id, friend_id)
        )
        """,
    ];

    public readonly record struct Profile(string InstallationId, string DisplayName, string FriendCode);

    /// <summary>
    /// One line of the friends list; IsMe marks the requester's own entry.
    /// </summary>
    public readonly record struct Friend(string DisplayName, string FriendCode, long Score, bool IsMe);

    public enum SaveOutcome
    {
        Saved,
        NameTaken,
    }

    /// <summary>
    /// Creates the tables in one transaction, so a failure part way leaves none of this call's
    /// changes behind.
    /// </summary>
    public async Task InitialiseAsync(CancellationToken cancellationToken)
    {
        await using var connection = await open(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        if (postgres)
        {
            // Instances starting together would race each other's CREATE TABLE IF NOT EXISTS.
            await using var lockCommand = Command(connection, "SELECT pg_advisory_xact_lock(74230160)");
            // The lock belongs to the transaction and is released when it ends, so another
            // instance waits here until the tables are committed. It works only while every
            // instance uses the same number.
            lockCommand.Transaction = transaction;
            await lockCommand.ExecuteNonQueryAsync(cancellationToken);
        }
        foreach (var statement in s_schema)
        {
            await using var command = Command(connection, statement);
            command.Transaction = transaction;
            await command.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public async Task<Profile?> FindAsync(string installationId, CancellationToken cancellationToken)
    {
        await using var connection = await open(cancellationToken);
        // The installation id is the primary key, so there is at most one match.
        return await FindAsync(connection, "installation_id", installationId, cancellationToken);
    }

    /// <summary>Creates the installation's profile or renames it; refused when another profile's name reads the same.</summary>
    public async Task<(SaveOutcome Outcome, Profile Profile)> SaveAsync(string installationId, string displayName, long nowMs, CancellationToken cancellationToken)
    {
        await using var connection = await open(cancellationToken);
        // Uniqueness is judged on this key, not on the name shown: "Rider 10" and "R1der-lO" both
        // give "rlderlo", so the second player to ask is refused.
        var key = ProfileNames.Key(displayName);
        await using (var holder = Command(connection, "SELECT installation_id FROM social_profiles WHERE name_key = @key"))
        {
            Add(holder, "@key", key);
            // No row gives null and fails the pattern, meaning the name is free. A row owned by
            // this same installation also passes, so players can change the case or punctuation of
            // their own name.
            if (await holder.ExecuteScalarAsync(cancellationToken) is string owner && owner != installationId)
                return (SaveOutcome.NameTaken, default);
        }
        var existing = await FindAsync(connection, "installation_id", installationId, cancellationToken);
        // A rename starts from the code the profile already has, as friends may have been given
        // it; a new profile draws a random one.
        var code = existing?.FriendCode ?? FriendCodes.New();
        // Has no end condition: it leaves by a return or by an exception. Attempts 0 to 2 are
        // caught and looked at again, while a DbException on attempt 3, the fourth try, goes to
        // the caller.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                // ON CONFLICT handles just a repeated installation_id, turning the insert into a
                // rename that leaves friend_code untouched. A clash on name_key or friend_code
                // still raises a DbException, which the catch below sorts out.
                await using var upsert = Command(connection, """
                    INSERT INTO social_profiles (installation_id, display_name, name_key, friend_code, updated_at)
                    VALUES (@id, @name, @key, @code, @now)
                    ON CONFLICT (installation_id) DO UPDATE SET display_name = excluded.display_name, name_key = excluded.name_key, updated_at = excluded.updated_at
                    """);
                Add(upsert, "@id", installationId);
                Add(upsert, "@name", displayName);
                Add(upsert, "@key", key);
                Add(upsert, "@code", code);
                Add(upsert, "@now", nowMs);
                await upsert.ExecuteNonQueryAsync(cancellationToken);
                return (SaveOutcome.Saved, new Profile(installationId, displayName, code));
            }
            catch (DbException) when (attempt < 3)
            {
                // Either another profile took the name a moment ago, or the new code was someone's: look again.
                await using var holder = Command(connection, "SELECT installation_id FROM social_profiles WHERE name_key = @key");
                Add(holder, "@key", key);
                // If another installation now holds the key, trying again cannot help, so the save
                // ends here as NameTaken.
                if (await holder.ExecuteScalarAsync(cancellationToken) is string owner && owner != installationId)
                    return (SaveOutcome.NameTaken, default);
                code = FriendCodes.New();
            }
        }
    }

    /// <summary>Adds the profile with <paramref name="friendCode"/> as a friend (both ways); null when no profile has the code.</summary>
    public async Task<Profile?> AddFriendAsync(string installationId, string friendCode, CancellationToken cancellationToken)
    {
        await using var connection = await open(cancellationToken);
        // A player's own code is treated like an unknown one, so nobody becomes their own friend.
        if (await FindAsync(connection, "friend_code", friendCode, cancellationToken) is not { } friend || friend.InstallationId == installationId)
            return null;
        await using (var count = Command(connection, "SELECT COUNT(*) FROM social_friends WHERE installation_id = @me"))
        {
            Add(count, "@me", installationId);
            // Checked before inserting: with 199 friends the add goes ahead, with 200 it throws.
            // The provider decides the number type COUNT comes back as, hence the conversion.
            // SocialProtocol catches this exception type and sends its message to the client.
            if (Convert.ToInt64(await count.ExecuteScalarAsync(cancellationToken), CultureInfo.InvariantCulture) >= MaxFriends)
                throw new InvalidOperationException("friends list full");
        }
        // Writes the pair in both directions so each player sees the other without a second
        // request. DO NOTHING makes adding the same friend again succeed, inserting just the rows
        // that are missing.
        foreach (var (from, to) in new[] { (installationId, friend.InstallationId), (friend.InstallationId, installationId) })
        {
            await using var add = Command(connection, "INSERT INTO social_friends (installation_id, friend_id) VALUES (@from, @to) ON CONFLICT DO NOTHING");
            Add(add, "@from", from);
            Add(add, "@to", to);
            await add.ExecuteNonQueryAsync(cancellationToken);
        }
        return friend;
    }

    /// <summary>The profile's friends and the profile itself, best all-time score first (none counts as 0).</summary>
    public async Task<List<Friend>> FriendsAsync(string installationId, CancellationToken cancellationToken)
    {
        await using var connection = await open(cancellationToken);
        // The LEFT JOIN keeps players with no best score, and COALESCE gives them 0. ORDER BY 3
        // means the third selected column, the score, so reordering the columns changes the
        // sorting as well as the reader indexes below; equal scores are sorted by name.
        await using var read = Command(connection, """
            SELECT p.display_name, p.friend_code, COALESCE(b.score, 0), p.installation_id
            FROM social_profiles p LEFT JOIN best_alltime b ON b.installation_id = p.installation_id
            WHERE p.installation_id = @me OR p.installation_id IN (SELECT friend_id FROM social_friends WHERE installation_id = @me)
            ORDER BY 3 DESC, p.display_name
            """);
        Add(read, "@me", installationId);
        var friends = new List<Friend>();
        await using var reader = await read.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
            friends.Add(new Friend(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture), reader.GetString(3) == installationId));
        return friends;
    }

    /// <summary>
    /// Shared lookup by installation_id or friend_code. Both columns are unique, so reading one row
    /// is enough, and no row gives null. The column name becomes part of the SQL text because a
    /// parameter can stand for a value but not for a column.
    /// </summary>
    private static async Task<Profile?> FindAsync(DbConnection connection, string column, string value, CancellationToken cancellationToken)
    {
        // column is one of ours, never the client's.
        await using var find = Command(connection, $"SELECT installation_id, display_name, friend_code FROM social_profiles WHERE {column} = @value");
        Add(find, "@value", value);
        await using var reader = await find.ExecuteReaderAsync(cancellationToken);
        return await reader.ReadAsync(cancellationToken) ? new Profile(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    /// <summary>
    /// The caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Creates the parameter through the command, so the same code serves whichever database
    /// provider the connection came from. The name includes the '@', as written in the SQL.
    /// </summary>
    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
