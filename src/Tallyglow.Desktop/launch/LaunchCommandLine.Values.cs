using System.CommandLine;

namespace Tallyglow.Desktop;

/// <summary>
/// How an option finds its value. One rule for every option the command line declares, so an option
/// added later follows it too:
/// <list type="bullet">
/// <item>an option that needs a value takes the next argument, unless there is none, it is empty, or it
/// looks like an option (it starts with '-' and is no negative number): then the option "needs a value",
/// whatever follows;</item>
/// <item>"--name=value" (or "--name:value") gives the value as it stands, the one way to pass a value
/// that starts with '-'; "--name=" with nothing after it needs a value too;</item>
/// <item>a flag takes no value, not even after '=';</item>
/// <item>the game takes no plain arguments: one that no option took is a mistake, and so is anything
/// after "--", which ends the options.</item>
/// </list>
/// </summary>
sealed partial class LaunchCommandLine
{
    /// <summary>
    /// Checks every value and hands the parser the arguments with each value bound to its option by '='.
    /// Returns the first mistake, or null.
    /// </summary>
    string? BindValues(IReadOnlyList<string> args, out List<string> bound)
    {
        bound = new List<string>(args.Count);
        bool afterUnknown = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--")
            {
                if (i + 1 < args.Count) return $"unexpected argument '{args[i + 1]}' after '--' (see --help)";
                continue;
            }
            if (!arg.StartsWith('-'))
            {
                // every value has been bound to its option by now: the game takes no other argument, and
                // an option whose value is optional never takes this one. (After an unknown option it is
                // that option's would-be value: the parser names the option.)
                if (!afterUnknown) return $"unexpected argument '{arg}' (see --help)";
                bound.Add(arg);
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                bound.Add(arg);
                afterUnknown = Declared(arg) == null;
                continue;
            }
            int at = arg.IndexOfAny(['=', ':'], 2);
            string name = at < 0 ? arg : arg[..at];
            // an unknown option goes on to the parser, which names it
            if (Declared(name) is not { } option)
            {
                bound.Add(arg);
                afterUnknown = true;
                continue;
            }
            afterUnknown = false;
            bool takesValue = option.Arity.MaximumNumberOfValues > 0;
            if (at >= 0)
            {
                if (!takesValue) return $"{name} takes no value";
                if (at + 1 == arg.Length) return $"{name} needs a value";
                bound.Add($"{name}={arg[(at + 1)..]}");
                continue;
            }
            // an option whose value is optional takes one only after '='
            if (option.Arity.MinimumNumberOfValues == 0)
            {
                bound.Add(arg);
                continue;
            }
            if (i + 1 == args.Count || args[i + 1].Length == 0 || LooksLikeOption(args[i + 1])) return $"{name} needs a value";
            bound.Add($"{name}={args[++i]}");
        }
        return null;
    }

    Option? Declared(string name)
    {
        foreach (var option in root.Options)
            if (option.Name == name || option.Aliases.Contains(name)) return option;
        return null;
    }

    /// <summary>"-7" is a value (a seed may be negative); "-h", "--dev" or "-x" are not.</summary>
    static bool LooksLikeOption(string arg) =>
        arg.Length >= 2 && arg[0] == '-' && !(char.IsAsciiDigit(arg[1]) || (arg[1] == '.' && arg.Length > 2 && char.IsAsciiDigit(arg[2])));

    /// <summary>Every option by name: those that need a value, and the others.</summary>
    internal (IReadOnlyList<string> Valued, IReadOnlyList<string> Others) OptionNames()
    {
        var valued = new List<string>();
        var others = new List<string>();
        foreach (var option in root.Options)
            (option.Arity.MinimumNumberOfValues > 0 ? valued : others).Add(option.Name);
        return (valued, others);
    }
}
