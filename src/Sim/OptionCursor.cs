namespace Mosswick.Sim;

/// <summary>
/// Walks a command line: each step gives an argument's name ("--seed" of "--seed=3" too) and, when
/// asked, its value, inline after "=" or the next argument.
/// </summary>
internal sealed class OptionCursor(IReadOnlyList<string> args, string usage)
{
    private int _i = -1;
    private string _value = "";
    private bool _inline;

    /// <summary>The argument as given.</summary>
    public string Arg { get; private set; } = "";
    /// <summary>The option's name, without an inline value.</summary>
    public string Name { get; private set; } = "";

    public bool Next()
    {
        if (++_i >= args.Count) return false;
        Arg = Name = args[_i];
        _value = "";
        _inline = false;
        if (Arg.StartsWith("--", StringComparison.Ordinal) && Arg.IndexOf('=') is var eq and > 2)
        {
            Name = Arg[..eq];
            _value = Arg[(eq + 1)..];
            _inline = true;
        }
        return true;
    }

    public string Value()
    {
        if (_inline) return _value;
        if (_i + 1 >= args.Count) throw new UsageException($"{Name} needs a value; {usage}");
        return args[++_i];
    }
}
