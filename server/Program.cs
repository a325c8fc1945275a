/*
 * Passes arguments and console streams on; the result becomes the exit code.
 */
using Tessarim.Server;

return await GameServerCommand.RunAsync(args, Console.Out, Console.Error);
