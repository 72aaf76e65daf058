using Brakmar.PaymentService;

// "refund ORDER --data-dir DIR": an operator's refund, done on the service's own files (the service may be stopped).
if (args.Length > 0 && args[0] == "refund")
{
    var dir = args.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault();
    if (args.Length < 2 || dir is null)
    {
        Console.Error.WriteLine("usage: refund ORDER --data-dir DIR");
        return 2;
    }
    using var keys = StoreKeys.LoadOrCreate(Path.GetFullPath(dir));
    using var orders = new OrderBook(Path.GetFullPath(dir), keys.Signing, "com.brakmar.game", TimeProvider.System);
    var done = orders.Refund(args[1]);
    Console.WriteLine(done ? $"Order {args[1]} refunded." : $"No paid order {args[1]}.");
    return done ? 0 : 1;
}

await using var service = await PaymentServiceHost.StartAsync(new PaymentServiceOptions { Args = args });
await service.WaitForShutdownAsync();
return 0;
