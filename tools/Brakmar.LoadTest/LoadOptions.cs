/*
 * Holds the load test's settings and builds them from the command line. Parse first gathers the
 * options in whatever order they come, then fills the gaps from the data directory, and last
 * checks the whole set, so an explicit option wins over a file wherever it stands. It returns null
 * both after printing help and after an error, which means the caller has nothing to run in either
 * case.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Brakmar.LoadTest;

/// <summary>
/// The defaults below hold for whatever the command line leaves out. Parse's checks run only there,
/// so an instance filled in by other code has not been through them.
/// </summary>
public sealed class LoadOptions
{
    public string Url { get; set; } = "https://127.0.0.1:5443";
    /// <summary>Every instance to spread requests over, round robin; the first is <see cref="Url"/>.</summary>
    public List<string> Urls { get; } = [];
    /// <summary>Read the servers' /metrics before and after the run (GC handles, pauses).</summary>
    public bool Metrics { get; set; }
    /// <summary>The servers' management listeners, in the order of their URLs, where /metrics is read.</summary>
    public List<string> Management { get; } = [];
    /// <summary>The management listeners' bearer key.</summary>
    public string ManagementKey { get; set; } = "";
    /// <summary>The servers' process ids, in the order of their URLs, for the kernel's figures (processor time, context switches, memory).</summary>
    public List<int> Pids { get; } = [];
    /// <summary>The servers' PostgreSQL database, for its transactions and processor time per play.</summary>
    public string? Postgres { get; set; }
    public string ClientKey { get; set; } = "";
    /// <summary>
    /// The certificate's SHA-256 as 64 upper-case hex digits without colons, the form
    /// Convert.ToHexString gives; a comparison with another form would have to allow for case.
    /// </summary>
    public string Thumbprint { get; set; } = "";
    public int Players { get; set; } = 64;
    /// <summary>
    /// The whole run, warm-up included: the defaults of 15 and 3 leave 12 s after the warm-up.
    /// Parse accepts up to 600.
    /// </summary>
    public double Seconds { get; set; } = 15;
    public double WarmupSeconds { get; set; } = 3;
    /// <summary>Total plays per second to aim at; 0 plays as fast as the server answers.</summary>
    public double Rate { get; set; }
    public long Bet { get; set; } = 250;
    /// <summary>"validate" or "replay" to buy instead of play; null plays.</summary>
    public string? Purchases { get; set; }
    public string StoreUrl { get; set; } = "https://127.0.0.1:5444/store/";
    public string StoreThumbprint { get; set; } = "";
    /// <summary>Receipts each buyer pays for before the clock starts (validate mode).</summary>
    public int Receipts { get; set; } = 200;

    /// <summary>
    /// The closing quotes' indentation is stripped from each line, so the text's own layout is
    /// relative to them. It goes to standard output for --help and to standard error after a
    /// mistake.
    /// </summary>
    const string Usage = """
        usage: Brakmar.LoadTest --data-dir DIR [--url https://127.0.0.1:5443 ...] [--players 64] [--seconds 15]
                                [--warmup 3] [--rate PLAYS_PER_SECOND] [--bet 250] [--metrics --management URL ...]
                                [--management-key KEY] [--pid PID ...] [--pg CONNECTION]
               (--url again, or URLs separated by commas, spreads every request round robin over several instances
                that share one certificate and key; --metrics reads their /metrics at the end of the warm-up and of the run,
                on their management listeners given by --management in the same order, with the key of --management-key or
                the data directory's management-key.txt;
                --pid gives their process ids, in the same order, for processor time, context switches and memory from
                /proc; --pg names their PostgreSQL database for its transactions and processor time per play)
               Brakmar.LoadTest anchor --dir DIR [--shards 4] [--players 256] [--seconds 15]: the disk's rate when every
                play is its own SQLite transaction, one thread per file
               (instead of --data-dir: --client-key KEY and --thumbprint SHA256HEX or --cert server-cert.pem)
               --purchases validate|replay --store-dir DIR [--store-url https://127.0.0.1:5444/store/] [--receipts 200]: buy
                pack 0 through the payment service whose data directory is DIR, paying for that many receipts per player
                before the clock starts, and time their validations (replay: one receipt validated again and again)
        """;

    /// <summary>
    /// Gives a complete set of options, or null when there is nothing to run.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions();
        string? dataDir = null, cert = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Takes whatever argument comes next as the value, even one that starts with
                // dashes, and throws only at the end of the list.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    // Repeated options and comma lists add to the same list, so "--url a,b --url
                    // c" gives a, b, c. The order counts, since other lists are matched to this
                    // one by position.
                    case "--url": o.Urls.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
                    case "--metrics": o.Metrics = true; break;
                    case "--management": o.Management.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
                    case "--management-key": o.ManagementKey = Next(); break;
                    // Entries are not trimmed here because int.Parse accepts spaces round a
                    // number. Anything that is not a number raises FormatException and ends in the
                    // usage text.
                    case "--pid": o.Pids.AddRange(Next().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => int.Parse(t, CultureInfo.InvariantCulture))); break;
                    case "--pg": o.Postgres = Next(); break;
                    case "--data-dir": dataDir = Next(); break;
                    case "--client-key": o.ClientKey = Next(); break;
                    // Accepts the colon-separated style as well, turning "ab:cd" into "ABCD".
                    case "--thumbprint": o.Thumbprint = Next().Replace(":", "").ToUpperInvariant(); break;
                    case "--cert": cert = Next(); break;
                    case "--players": o.Players = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--seconds": o.Seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--warmup": o.WarmupSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--rate": o.Rate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--bet": o.Bet = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--purchases":
                        o.Purchases = Next();
                        if (o.Purchases is not ("validate" or "replay")) throw new ArgumentException("--purchases is validate or replay");
                        break;
                    case "--store-url": o.StoreUrl = Next(); break;
                    case "--receipts": o.Receipts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--store-dir":
                        // Read as soon as the option is met, unlike the server's certificate,
                        // which waits until the loop is done. The hash covers the certificate's
                        // DER bytes, not the PEM text.
                        o.StoreThumbprint = Convert.ToHexString(SHA256.HashData(
                            X509Certificate2.CreateFromPem(File.ReadAllText(Path.Combine(Next(), "store-cert.pem"))).RawData));
                        break;
                    case "-h" or "--help": Console.WriteLine(Usage); return null;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            // The default address is used only when no --url came. From here on Urls has at least
            // one entry and Url equals the first.
            if (o.Urls.Count == 0) o.Urls.Add(o.Url);
            o.Url = o.Urls[0];
            if (dataDir is not null)
            {
                // This file must exist unless --client-key was given; a missing one raises an
                // IOException, caught below. Trim drops the line break that may end the file,
                // which would otherwise become part of the key.
                if (o.ClientKey.Length == 0) o.ClientKey = File.ReadAllText(Path.Combine(dataDir, "client-key.txt")).Trim();
                // Unlike the client key this file may be missing, because the key is needed only
                // with --metrics, and that is checked further down.
                if (o.ManagementKey.Length == 0 && File.Exists(Path.Combine(dataDir, "management-key.txt")))
                    o.ManagementKey = File.ReadAllText(Path.Combine(dataDir, "management-key.txt")).Trim();
                // An explicit --cert is kept; the data directory only supplies the path when there
                // is none.
                cert ??= Path.Combine(dataDir, "server-cert.pem");
            }
            // A given --thumbprint wins and the certificate is then not opened, so a data
            // directory without server-cert.pem will do in that case.
            if (cert is not null && o.Thumbprint.Length == 0)
                o.Thumbprint = Convert.ToHexString(SHA256.HashData(X509Certificate2.CreateFromPem(File.ReadAllText(cert)).RawData));
            if (o.ClientKey.Length == 0 || o.Thumbprint.Length == 0) throw new ArgumentException("the client key and the certificate are needed");
            if (o.Purchases is not null && o.StoreThumbprint.Length == 0) throw new ArgumentException("--purchases needs --store-dir");
            // Has to follow the data directory step, which may have supplied the key. The counts
            // must be equal because each management address belongs to the server at the same
            // position in Urls.
            if (o.Metrics && (o.Management.Count != o.Urls.Count || o.ManagementKey.Length == 0))
                throw new ArgumentException("--metrics reads each server's management listener: one --management URL per --url, and its key");
            // The warm-up must be strictly shorter, or no measured time would be left. Its default
            // counts too: --seconds 3 alone is refused, since the warm-up is also 3.
            if (o.Players < 1 || o.Seconds <= 0 || o.Seconds > 600 || o.WarmupSeconds < 0 || o.WarmupSeconds >= o.Seconds)
                throw new ArgumentException("players ≥ 1, 0 < seconds ≤ 600 and warm-up shorter than the run");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or OverflowException)
        {
            // Covers bad values, failed checks and files that cannot be found or read as
            // IOException. Exceptions of other kinds go on to the caller.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return null;
        }
        return o;
    }
}
