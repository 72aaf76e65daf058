/*
 * Passes the arguments and console writers on; the awaited result becomes the exit code.
 */
using Brakmar.Server.Hosting;

return await ServerCommandLine.RunAsync(args, Console.Out, Console.Error);
