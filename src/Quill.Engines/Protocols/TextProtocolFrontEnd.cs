namespace Quill.Engines;

/// <summary>
/// An engine's line-based text protocol over a pair of streams: one command a line, answered on the output
/// until the protocol's quit command or the end of the input.
/// </summary>
public abstract class TextProtocolFrontEnd
{
    /// <param name="defaults">How long a search thinks when a command does not say.</param>
    protected TextProtocolFrontEnd(TextWriter output, SearchLimits defaults, TimeProvider? time)
    {
        ArgumentNullException.ThrowIfNull(output);
        defaults.Validate();
        Output = output;
        Defaults = defaults;
        Time = time;
    }

    protected TextWriter Output { get; }

    protected SearchLimits Defaults { get; }

    protected TimeProvider? Time { get; }

    /// <summary>Answers commands until the quit command or the end of the input.</summary>
    public void Run(TextReader input)
    {
        ArgumentNullException.ThrowIfNull(input);
        while (input.ReadLine() is { } line)
        {
            if (!Handle(line))
            {
                break;
            }
        }
        OnInputEnded();
    }

    /// <summary>Called once the input has ended, before <see cref="Run"/> returns.</summary>
    protected virtual void OnInputEnded()
    {
    }

    /// <summary>Answers one command line; false after the quit command.</summary>
    public abstract bool Handle(string line);
}
