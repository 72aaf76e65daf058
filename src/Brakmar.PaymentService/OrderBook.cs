using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Brakmar.Protocol;
using Microsoft.Data.Sqlite;

namespace Brakmar.PaymentService;

/// <summary>One order as the store keeps it.</summary>
public sealed record StoreOrder(
    string OrderId,
    string Account,
    string ProductId,
    string DeveloperPayload,
    DateTimeOffset PurchaseTime,
    string State,
    bool Consumed,
    string? Receipt);

public static class OrderStates
{
    public const string Purchased = "purchased";
    public const string Refunded = "refunded";
    public const string Declined = "declined";
}

/// <summary>
/// The store's orders in SQLite (WAL, synchronous=FULL): an order is on disk before its receipt is answered,
/// so a payment survives a crash of the process that took it and is offered again until it is consumed.
/// </summary>
public sealed class OrderBook : IDisposable
{
    public const string DatabaseFile = "payments.db";
    readonly string _connectionString;
    readonly SqliteConnection _writer;
    readonly Lock _write = new();
    readonly ECDsa _signing;
    readonly string _packageName;
    readonly TimeProvider _clock;

    public OrderBook(string dataDirectory, ECDsa signing, string packageName, TimeProvider clock)
    {
        _signing = signing;
        _packageName = packageName;
        _clock = clock;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDirectory, DatabaseFile),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=FULL");
        Execute("PRAGMA busy_timeout=10000");
        Execute("""
            CREATE TABLE IF NOT EXISTS orders (
                order_id TEXT PRIMARY KEY,
                account TEXT NOT NULL,
                product_id TEXT NOT NULL,
                developer_payload TEXT NOT NULL,
                purchase_ms INTEGER NOT NULL,
                state TEXT NOT NULL,
                consumed INTEGER NOT NULL DEFAULT 0,
                receipt TEXT)
            """);
        Execute("CREATE INDEX IF NOT EXISTS orders_open ON orders (account, state, consumed)");
    }

    /// <summary>Takes a payment: the order and its signed receipt are committed before this returns.</summary>
    public StoreOrder Pay(string account, string productId, string developerPayload)
    {
        var now = _clock.GetUtcNow();
        var orderId = NewOrderId();
        var json = ProtocolJson.Write(new GooglePlayPayloadJson
        {
            orderId = orderId,
            packageName = _packageName,
            productId = productId,
            purchaseTime = now.ToUnixTimeMilliseconds(),
            purchaseState = 0,
            purchaseToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_'),
            acknowledged = false,
            developerPayload = developerPayload,
        });
        var payload = ProtocolJson.Write(new GooglePlayPayload { json = json, signature = StoreSignatures.Sign(_signing, json) });
        // The receipt as a store hands it to the game: which store, the order, and the signed payload.
        var receipt = new JsonObject { ["Store"] = "GooglePlay", ["TransactionID"] = orderId, ["Payload"] = payload }.ToJsonString();
        var order = new StoreOrder(orderId, account, productId, developerPayload, now, OrderStates.Purchased, false, receipt);
        Insert(order);
        return order;
    }

    /// <summary>Records a declined payment; no receipt is made for it.</summary>
    public StoreOrder Decline(string account, string productId, string developerPayload)
    {
        var order = new StoreOrder(NewOrderId(), account, productId, developerPayload, _clock.GetUtcNow(), OrderStates.Declined, false, null);
        Insert(order);
        return order;
    }

    /// <summary>Paid orders of an account that the game has not confirmed yet, oldest first.</summary>
    public IReadOnlyList<StoreOrder> Open(string account) =>
        Query("SELECT * FROM orders WHERE account = @a AND state = 'purchased' AND consumed = 0 ORDER BY purchase_ms, order_id", ("@a", account));

    public StoreOrder? Find(string orderId) =>
        Query("SELECT * FROM orders WHERE order_id = @o", ("@o", orderId)).FirstOrDefault();

    /// <summary>The game confirmed the order: it is not offered again. False when the account holds no such paid order.</summary>
    public bool Consume(string account, string orderId) =>
        Update("UPDATE orders SET consumed = 1 WHERE order_id = @o AND account = @a AND state = 'purchased'", ("@o", orderId), ("@a", account)) == 1;

    /// <summary>An operator's refund: the order reads as cancelled from now on.</summary>
    public bool Refund(string orderId) =>
        Update("UPDATE orders SET state = 'refunded' WHERE order_id = @o AND state = 'purchased'", ("@o", orderId)) == 1;

    /// <summary>The signed state of an order for the game server's look-up, echoing its nonce.</summary>
    public GooglePlayPayload SignedState(string orderId, string nonce)
    {
        var order = Find(orderId);
        var json = ProtocolJson.Write(new StoreOrderState
        {
            orderId = orderId,
            productId = order?.ProductId ?? "",
            purchaseState = order is null || order.State == OrderStates.Declined ? -1 : order.State == OrderStates.Purchased ? 0 : 1,
            purchaseTime = order?.PurchaseTime.ToUnixTimeMilliseconds() ?? 0,
            developerPayload = order?.DeveloperPayload ?? "",
            consumed = order?.Consumed ?? false,
            nonce = nonce,
        });
        return new GooglePlayPayload { json = json, signature = StoreSignatures.Sign(_signing, json) };
    }

    static string NewOrderId()
    {
        // Shaped like a store's order number, with enough randomness that it cannot be guessed.
        Span<byte> b = stackalloc byte[10];
        RandomNumberGenerator.Fill(b);
        var digits = string.Concat(b.ToArray().Select(x => (x % 100).ToString("00")));
        return $"GPA.{digits[..4]}-{digits[4..8]}-{digits[8..12]}-{digits[12..20]}";
    }

    void Insert(StoreOrder o)
    {
        lock (_write)
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = "INSERT INTO orders (order_id, account, product_id, developer_payload, purchase_ms, state, consumed, receipt) " +
                              "VALUES (@o, @a, @p, @d, @t, @s, 0, @r)";
            cmd.Parameters.AddWithValue("@o", o.OrderId);
            cmd.Parameters.AddWithValue("@a", o.Account);
            cmd.Parameters.AddWithValue("@p", o.ProductId);
            cmd.Parameters.AddWithValue("@d", o.DeveloperPayload);
            cmd.Parameters.AddWithValue("@t", o.PurchaseTime.ToUnixTimeMilliseconds());
            cmd.Parameters.AddWithValue("@s", o.State);
            cmd.Parameters.AddWithValue("@r", (object?)o.Receipt ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
    }

    int Update(string sql, params (string, object)[] parameters)
    {
        lock (_write)
        {
            using var cmd = _writer.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v);
            return cmd.ExecuteNonQuery();
        }
    }

    List<StoreOrder> Query(string sql, params (string, object)[] parameters)
    {
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in parameters) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        var list = new List<StoreOrder>();
        while (r.Read())
            list.Add(new StoreOrder(
                r.GetString(r.GetOrdinal("order_id")), r.GetString(r.GetOrdinal("account")), r.GetString(r.GetOrdinal("product_id")),
                r.GetString(r.GetOrdinal("developer_payload")), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(r.GetOrdinal("purchase_ms"))),
                r.GetString(r.GetOrdinal("state")), r.GetInt64(r.GetOrdinal("consumed")) != 0,
                r.IsDBNull(r.GetOrdinal("receipt")) ? null : r.GetString(r.GetOrdinal("receipt"))));
        return list;
    }

    void Execute(string sql)
    {
        using var cmd = _writer.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _writer.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
