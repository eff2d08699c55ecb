/*
 * Hands the arguments and console writers to the command line.
 */
using Ludo.Server.Hosting;

// The awaited result becomes the process's exit code.
return await ServerCommandLine.RunAsync(args, Console.Out, Console.Error);
