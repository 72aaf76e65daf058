/*
 * Hands the process arguments and console streams to PaymentCommandLine and returns its exit code.
 */
using Brakmar.PaymentService;

return await PaymentCommandLine.RunAsync(args, Console.Out, Console.Error);
