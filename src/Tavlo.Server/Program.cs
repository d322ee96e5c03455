using Tavlo.Server;
using Tavlo.Server.Operator;

// Server options start with "-" (for example --urls); a bare word is an operator command.
if (args.Length > 0 && !args[0].StartsWith('-'))
    return TavloCli.Run(args, Console.Out, Console.Error);
if (args.Length > 0 && TavloCli.IsCommand(args[0]))
    return TavloCli.Run(args, Console.Out, Console.Error);
return await TavloServerHost.RunStandaloneAsync(args);
