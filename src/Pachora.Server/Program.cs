/*
 * Runs an operator command when the first argument names one; otherwise migrates the storage, then
 * serves until shutdown.
 */
using Pachora.Server.Hosting;
using Pachora.Server.Operator;
using Pachora.Server.Storage;

if (args.Length > 0 && OperatorCommands.Names.Contains(args[0]))
    return await OperatorCommands.RunAsync(args[0], args[1..], Console.In, Console.Out, Console.Error);

var app = ServerApp.Build(args);
await StorageSetup.MigrateAsync(app.Services);
await app.RunAsync();
return 0;
