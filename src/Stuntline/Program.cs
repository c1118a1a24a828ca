using System.CommandLine;
using System.CommandLine.Invocation;
using Stuntline.Cli;
using Stuntline.Engine;
using Stuntline.Game;

namespace Stuntline;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs the game; help goes to output, usage errors to error as one line.</summary>
    internal static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, GameSetup.Register);

    internal static int Run(string[] args, TextWriter output, TextWriter error, Action<GameEngine> register)
    {
        var command = new LaunchCommand();
        command.Root.SetAction(result => Launcher.Run(command.ToLaunchOptions(result), output, error, register));
        var parsed = command.Root.Parse(args);
        if (parsed.Action is ParseErrorAction)
        {
            // A stray word is most often the consequence of an option that took the wrong value: say that first.
            var first = parsed.Errors.FirstOrDefault(e => !e.Message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal)) ?? parsed.Errors[0];
            error.WriteLine($"stuntline: {first.Message} (see --help)");
            return Launcher.ExitUsage;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
