/*
 * Copies SQLite shard files out to a backup directory and back again, checking them on the way.
 * Both commands run through RunAsync, which builds the configuration, insists on the sqlite
 * provider, prints the result as JSON and maps expected failures to exit codes. Backup copies and
 * checks shard by shard and writes its manifest last. Restore checks the whole backup, takes the
 * lock files, moves existing files aside and only then copies. In both directions a shard is
 * written under a .partial name, flushed and renamed, so a shard's final name stands for a
 * completed copy.
 */
using System.CommandLine;
using System.Text.Json;
using Brakmar.Hosting;
using Brakmar.Server.Hosting;
using Brakmar.Server.Persistence;
using Microsoft.Data.Sqlite;

namespace Brakmar.Server.Operations;

/// <summary>
/// "backup --to DIR": a consistent copy of every SQLite shard while the server runs, through SQLite's online backup
/// (each shard copied whole inside one read of it, so the copy is the shard as one commit left it; the server keeps
/// writing meanwhile, and a player lives in one shard, so every player is whole). Each copy is checked (integrity and
/// ledger audit) before the command says it is done. "restore --from DIR --data-dir DIR" puts a backup in place of a
/// stopped server's files, after the same checks. For PostgreSQL, pg_dump and pg_restore do this (docs/server.md).
/// </summary>
public static class Backups
{
    /// <summary>
    /// Nothing in this class reads it back; it is the record of what was copied and when.
    /// </summary>
    public const string Manifest = "backup.json";

    public static Command BackupCommand()
    {
        var command = new Command("backup", "copy every SQLite shard while the server runs into a new directory, checked (SQLite's online backup)")
        {
            new Option<string>("--to") { Description = "the new (or empty) directory to write the backup into", HelpName = "DIR", Required = true },
            ServerCommandLine.DataDirectory(),
        };
        command.SetAction(r => RunAsync(Backup, ServiceCommandLine.ConfigurationArgs(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    public static Command RestoreCommand()
    {
        var command = new Command("restore", "put a backup in place of a stopped server's SQLite files, checked first")
        {
            new Option<string>("--from") { Description = "the backup's directory", HelpName = "DIR", Required = true },
            new Option<bool>("--force") { Description = "replace files already there (they are moved aside into replaced-TIME/, not deleted)" },
            ServerCommandLine.DataDirectory(),
        };
        command.SetAction(r => RunAsync(Restore, ServiceCommandLine.ConfigurationArgs(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Returns 0 when done, 1 for an expected failure and the usage code for another provider.
    /// Exceptions outside the filter pass on to the caller.
    /// </summary>
    static async Task<int> RunAsync(Func<IConfiguration, Task<object>> act, string[] args, TextWriter output, TextWriter error)
    {
        // The later source wins, so a command-line option overrides an environment variable.
        var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args).Build();
        var database = config.GetSection("Database").Get<DatabaseSettings>() ?? new DatabaseSettings();
        if (!database.Provider.Trim().Equals("sqlite", StringComparison.OrdinalIgnoreCase))
        {
            error.WriteLine("backup and restore copy SQLite's files; for PostgreSQL use pg_dump -Fc and pg_restore (see docs/server.md, Backups).");
            return ServiceCommandLine.UsageExitCode;
        }
        try
        {
            // The result is typed as object, for which the serializer uses the runtime type; that
            // is how the properties of the anonymous objects get printed.
            output.WriteLine(JsonSerializer.Serialize(await act(config)));
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or SqliteException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    static string DataDirectory(IConfiguration config) => Path.GetFullPath(BrakmarServerHost.DataDirectoryFrom(config));

    /// <summary>
    /// The layout file lies beside the first shard and takes its name: "game.db" has "game.shards".
    /// Backup and Restore must both derive it this way to find it.
    /// </summary>
    static string LayoutOf(string firstPath) =>
        Path.Combine(Path.GetDirectoryName(firstPath)!, Path.GetFileNameWithoutExtension(firstPath) + ".shards");

    static async Task<object> Backup(IConfiguration config)
    {
        var setting = config["Database:ConnectionString"];
        var shards = ShardedSqliteStore.ExistingShardPaths(setting, DataDirectory(config));
        var to = Path.GetFullPath(config["to"]!);
        // Keeps files of an earlier backup from mixing with this one. A backup that failed halfway
        // also leaves files behind, so the next try needs another or an emptied directory.
        if (Directory.Exists(to) && Directory.EnumerateFileSystemEntries(to).Any())
            throw new InvalidOperationException($"'{to}' is not empty: a backup goes into a new or empty directory.");
        Directory.CreateDirectory(to);
        var started = DateTimeOffset.UtcNow;
        var files = new List<object>();
        LedgerAuditResult total = LedgerAuditResult.Empty;
        foreach (var path in shards)
        {
            var target = Path.Combine(to, Path.GetFileName(path));
            var partial = target + ".partial";
            // The source as the server's readers open it; the copy is taken inside one read transaction of it.
            await using (var source = Open(path, SqliteOpenMode.ReadWrite))
            await using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                await source.OpenAsync();
                await copy.OpenAsync();
                source.BackupDatabase(copy);
            }
            // Both connections are closed by now, so the file is complete. Flushing before the
            // rename means the final name cannot appear ahead of the contents.
            Sync(partial);
            File.Move(partial, target);
            // Checks the copy, not the source. A failed integrity check throws and ends the
            // backup; the ledger result is added to the total, which reaches the manifest as
            // auditOk.
            var (audit, players) = await CheckAsync(target);
            total += audit;
            files.Add(new { file = Path.GetFileName(target), bytes = new FileInfo(target).Length, players, ledgerRows = audit.LedgerRows });
        }
        // Restore copies this file back and fails without it.
        File.Copy(LayoutOf(shards[0]), Path.Combine(to, Path.GetFileName(LayoutOf(shards[0]))));
        var manifest = new
        {
            backup = to, taken = started.ToString("O"), seconds = Math.Round((DateTimeOffset.UtcNow - started).TotalSeconds, 3),
            shards = shards.Count, files, players = total.Players, ledgerRows = total.LedgerRows, auditOk = total.Ok,
        };
        // Comes after all shards are copied and checked, so a directory without a manifest holds
        // an unfinished backup.
        await File.WriteAllTextAsync(Path.Combine(to, Manifest), JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }));
        Sync(Path.Combine(to, Manifest));
        return manifest;
    }

    static async Task<object> Restore(IConfiguration config)
    {
        var from = Path.GetFullPath(config["from"]!);
        var setting = config["Database:ConnectionString"];
        // The connection setting is left out because it describes the live database; here the
        // backup's directory alone decides. The setting is used for the targets below.
        var backup = ShardedSqliteStore.ExistingShardPaths(null, from);
        var dataDirectory = DataDirectory(config);
        Directory.CreateDirectory(dataDirectory);
        var firstTarget = new SqliteConnectionStringBuilder(SqliteGameStore.ConnectionStringFor(setting, dataDirectory)).DataSource;
        // Targets are named after the configured database, not after the backup's files. With
        // "game.db" configured, three shards go to "game.db", "game-1.db" and "game-2.db", so the
        // backup's list must be in shard order.
        var targets = backup.Select((p, k) => k == 0 ? firstTarget : Path.Combine(Path.GetDirectoryName(firstTarget)!,
            $"{Path.GetFileNameWithoutExtension(firstTarget)}-{k}{Path.GetExtension(firstTarget)}")).ToList();

        // A backup that does not check out is never put in place.
        long players = 0;
        // The whole backup is checked before any target is touched, so a bad last shard still
        // leaves the present database where it was.
        foreach (var path in backup)
        {
            var (audit, n) = await CheckAsync(path);
            if (!audit.Ok) throw new InvalidOperationException($"The backup's '{Path.GetFileName(path)}' has ledgers that do not add up; nothing was restored.");
            players += n;
        }
        // The locks a server takes on its files: none may be running on them.
        var locks = new List<FileStream>();
        try
        {
            // FileShare.None makes the open fail while another process holds the file. The handles
            // stay open until the finally block, which covers the moves and copies as well.
            foreach (var t in targets)
                try { locks.Add(new FileStream(t + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
                catch (IOException) { throw new InvalidOperationException($"The database '{t}' is in use by a server process: stop it before restoring."); }
            // Matching by prefix also catches the other shards, the layout file and SQLite's side
            // files such as "game.db-wal"; an old log must not end up beside a restored database.
            // Lock files are left out because they are held open just above.
            var present = Directory.EnumerateFiles(Path.GetDirectoryName(firstTarget)!)
                .Where(f => Path.GetFileName(f).StartsWith(Path.GetFileNameWithoutExtension(firstTarget), StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal))
                .ToList();
            // Stays null when there was nothing to move, and is reported that way as replacedInto.
            string? aside = null;
            if (present.Count > 0)
            {
                // A missing or unreadable force setting counts as no, and at this point nothing
                // has been moved yet.
                if (!(bool.TryParse(config["force"], out var force) && force))
                    throw new InvalidOperationException($"'{dataDirectory}' already holds a database; --force moves it aside and restores over it.");
                // Named by UTC time to the second and placed beside the database. The search above
                // lists files only, so earlier replaced directories stay where they are.
                aside = Path.Combine(Path.GetDirectoryName(firstTarget)!, "replaced-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(aside);
                foreach (var f in present) File.Move(f, Path.Combine(aside, Path.GetFileName(f)));
            }
            for (var k = 0; k < backup.Count; k++)
            {
                var partial = targets[k] + ".partial";
                // Overwriting clears a leftover .partial file. The rename below does not overwrite
                // and fails if the target name is taken.
                File.Copy(backup[k], partial, overwrite: true);
                Sync(partial);
                File.Move(partial, targets[k]);
            }
            // The layout file goes in after all the shards and takes the target's name, which may
            // differ from the one in the backup.
            File.Copy(LayoutOf(backup[0]), LayoutOf(firstTarget), overwrite: true);
            Sync(LayoutOf(firstTarget));
            return new { restored = dataDirectory, from, shards = backup.Count, players, replacedInto = aside };
        }
        finally
        {
            // Runs on failure too, so a refused restore does not keep the database locked. The
            // lock files themselves remain on disk.
            foreach (var l in locks) l.Dispose();
        }
    }

    /// <summary>
    /// Without pooling, disposing a connection really closes its file, which the flush and rename
    /// in Backup count on. The timeout lets a command wait up to 30 seconds for a busy database.
    /// </summary>
    static SqliteConnection Open(string path, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false, DefaultTimeout = 30 }.ToString());

    /// <summary>A copy's integrity and its ledger audit, and its players.</summary>
    static async Task<(LedgerAuditResult Audit, long Players)> CheckAsync(string path)
    {
        await using var c = Open(path, SqliteOpenMode.ReadWrite);
        await c.OpenAsync();
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA integrity_check";
            // SQLite answers with the single row "ok" when the file is sound, otherwise with rows
            // of problems. Only the first is read, so the message names the first problem.
            var result = (string?)await cmd.ExecuteScalarAsync();
            if (result != "ok") throw new InvalidOperationException($"'{path}' fails SQLite's integrity check: {result}");
        }
        // A ledger that does not add up is returned, not thrown, which leaves the decision to the
        // caller: Restore refuses it, Backup reports it.
        var audit = await LedgerAudit.RunAsync(c);
        return (audit, audit.Players);
    }

    /// <summary>
    /// Flushes the file itself and then its directory, since a file's name is kept in the directory
    /// and not in the file. The path must already exist.
    /// </summary>
    static void Sync(string path)
    {
        using (var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
        Storage.AtomicFile.SyncDirectory(Path.GetDirectoryName(path)!);
    }
}
