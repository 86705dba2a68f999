/*
 * Picks one bench mode from the first argument and hands the remaining arguments to it without the
 * mode's name. The modes that return a number decide the process's exit code; headless returns
 * none and falls through to 0, and an unknown mode gives 2.
 */
using Vorkana.Bench;

// dotnet run -c Release --project bench/Vorkana.Bench -- [headless|window|all|soak|fuzz|crash|onecore|peers|memory|identity|shots|music] [count]
var mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "headless":
        Headless.Run();
        break;
    case "window":
        return Window.Run(args.Skip(1).ToArray());
    // Also the mode when no argument is given; window gets an empty list, so arguments after "all"
    // have no effect.
    case "all":
        Headless.Run();
        return Window.Run([]);
    case "soak":
        return Soak.Run(args.Skip(1).ToArray());
    case "fuzz":
        return Fuzz.Run(args.Skip(1).ToArray());
    case "crash":
        return Crash.Run(args.Skip(1).ToArray());
    case "onecore":
        return OneCore.Run(args.Skip(1).ToArray());
    case "identity":
        return Identity.Run(args.Skip(1).ToArray());
    case "peers":
        return Peers.Run(args.Skip(1).ToArray());
    case "memory":
        return Memory.Run(args.Skip(1).ToArray());
    case "shots":
        return Shots.Run(args.Skip(1).ToArray());
    case "music":
        return MusicFigures.Run(args.Skip(1).ToArray());
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': use headless, window, all, soak, fuzz, crash, onecore, peers, memory, identity, shots or music");
        return 2;
}
return 0;
