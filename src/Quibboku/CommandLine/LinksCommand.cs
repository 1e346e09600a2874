using System.CommandLine;

namespace Quibboku.CommandLine;

/// <summary>
/// The "links" tools an operator makes encrypted links with: "links encrypt" and "links decrypt" (standard
/// input to standard output) and "links make KEY=VALUE …" (a whole quibboku:// link). The passphrase is
/// always taken from the environment, never from the command line, where other users could read it.
/// </summary>
public sealed class LinksCommand
{
    /// <summary>The command's name.</summary>
    public const string Name = "links";

    /// <summary>The fault shown when no links tool is named.</summary>
    public const string NeedsCommand = "links needs a command: encrypt, decrypt or make";

    /// <summary>The pairs of "links make".</summary>
    public Argument<string[]> Pairs { get; } = new("KEY=VALUE")
    {
        Arity = ArgumentArity.OneOrMore,
        Description = "the payload's parameters, such as url_type=test sendPlayerID=1",
    };

    /// <summary>The "links" command with its three tools.</summary>
    public Command Command { get; }

    /// <summary>The tools under <see cref="Command"/>.</summary>
    public IReadOnlyList<Command> Tools { get; }

    public LinksCommand()
    {
        const string passphrase = " (passphrase from QUIBBOKU_LINK_PASSPHRASE)";
        var make = new Command("make", "print a quibboku:// link whose encrypted payload holds the pairs" + passphrase);
        make.Arguments.Add(Pairs);
        Tools =
        [
            new Command("encrypt", "encrypt standard input into a link payload (one line of Base64)" + passphrase),
            new Command("decrypt", "decrypt a link payload on standard input" + passphrase),
            make,
        ];
        Command = new Command(Name, "make and read encrypted links");
        foreach (var tool in Tools) Command.Subcommands.Add(tool);
    }
}
