/*
 * Runs the admin app on the console's streams; its result becomes the exit code.
 */
using Zentarra.Admin;

return await AdminApp.RunAsync(args, Console.Out, Console.Error, Console.In);
