using System.Net;
using System.Security.Cryptography.X509Certificates;
using Brakmar.Server.Accounts;
using Brakmar.Server.Hosting;

namespace Brakmar.Server.Tests;

/// <summary>The files a first start writes (certificate, key, client key, shard count), cut short by a kill at any point.</summary>
public class FirstStartTests
{
    // What the server's atomic writes leave beside a file when a start is killed before the rename.
    const string TempSuffix = ".tmp";

    static readonly string[] Files = [ServerCertificate.GeneratedKeyFile, ServerCertificate.GeneratedCertificateFile, ClientKey.GeneratedKeyFile, "brakmar.shards"];
    /// <summary>
    /// A null key overrides the harness's own, so the server generates one and writes it to its
    /// file.
    /// </summary>
    static readonly Dictionary<string, string?> GeneratedKey = new() { ["Security:ClientKey"] = null };

    /// <summary>
    /// Copies only the files directly in the directory; subdirectories are not followed.
    /// </summary>
    static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public async Task A_start_killed_inside_any_first_start_write_leaves_a_directory_the_next_start_repairs()
    {
        var template = ServerHarness.NewDirectory();
        var codes = new List<string>();
        await using (var first = await ServerHarness.StartAsync(GeneratedKey, template))
        {
            for (var i = 0; i < 8; i++)
            {
                var p = first.NewPlayer();
                p.ClientKey = first.Server.ClientKey;
                Assert.Equal(HttpStatusCode.OK, (await p.StartAsync()).Status);
                codes.Add(p.Code!);
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var contents = Files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(template, f)));

        // Every place a kill can cut a write: an older server wrote in place, the atomic writer into a ".tmp".
        var cases = from file in Files
                    from inPlace in new[] { true, false }
                    from cut in new[] { 0, 1, contents[file].Length / 2, contents[file].Length - 1 }
                    select (file, inPlace, cut);
        using var gate = new SemaphoreSlim(6);
        await Task.WhenAll(cases.Select(async c =>
        {
            await gate.WaitAsync();
            var dir = ServerHarness.NewDirectory();
            try
            {
                CopyDirectory(template, dir);
                var target = Path.Combine(dir, c.file);
                var part = contents[c.file][..c.cut];
                if (c.inPlace) File.WriteAllBytes(target, part);
                else
                {
                    File.Delete(target);
                    File.WriteAllBytes(target + TempSuffix, part);
                }
                var what = $"{c.file} cut at {c.cut} ({(c.inPlace ? "in place" : "before the rename")})";
                await using (var h = await ServerHarness.StartAsync(GeneratedKey, dir))
                {
                    Assert.True((await h.Management.GetAsync("healthz")).StatusCode == HttpStatusCode.OK, what);
                    foreach (var code in codes) Assert.True(await h.Server.Store.FindByCodeAsync(code) is not null, what + ": a player is gone");
                    Assert.Equal(4, ((Persistence.ShardedSqliteStore)h.Server.Store).Shards.Count);
                    Assert.True(ClientKey.IsWellFormed(File.ReadAllText(Path.Combine(dir, ClientKey.GeneratedKeyFile)).Trim()), what);
                    using var cert = X509Certificate2.CreateFromPemFile(Path.Combine(dir, ServerCertificate.GeneratedCertificateFile),
                        Path.Combine(dir, ServerCertificate.GeneratedKeyFile));
                    Assert.Equal(h.Server.CertificateThumbprint, ServerCertificate.Sha256Thumbprint(cert));
                    Assert.Empty(Directory.GetFiles(dir, "*" + TempSuffix));
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
                gate.Release();
            }
        }));
        Directory.Delete(template, true);
    }

    [Theory]
    [InlineData("client-key.txt", "not a key at all, but longer than one")]
    [InlineData("brakmar.shards", "four")]
    public async Task A_first_start_file_that_is_not_a_cut_write_stops_the_start_saying_what_to_do(string file, string text)
    {
        var dir = ServerHarness.NewDirectory();
        // A complete start and stop first, so that the file overwritten below is the only thing
        // wrong.
        await (await ServerHarness.StartAsync(GeneratedKey, dir)).DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.WriteAllText(Path.Combine(dir, file), text);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHarness.StartAsync(GeneratedKey, dir));
        Assert.Contains(Path.Combine(dir, file), e.Message);
        // Accepts advice to either delete or write the file, by turning the first word into the
        // second before the search.
        Assert.Contains("write", e.Message.Replace("delete", "write"));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }
}
