using Tavlo.Server;
using Tavlo.Server.Operator;

if (args.Length > 0 && TavloCli.IsCommand(args[0]))
    return TavloCli.Run(args, Console.Out, Console.Error);
return await TavloServerHost.RunStandaloneAsync(args);
