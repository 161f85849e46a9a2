using System.Text.RegularExpressions;

namespace Quill.Desktop.Tests;

/// <summary>One entry of the program's log file: its severity letter (I, W, E) and its text.</summary>
sealed record LogEntry(char Severity, string Text)
{
    static readonly Regex mStart = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ([IWE]) ", RegexOptions.Multiline);

    public static IReadOnlyList<LogEntry> Parse(string log)
    {
        var matches = mStart.Matches(log);
        var entries = new List<LogEntry>(matches.Count);
        for (var i = 0; i < matches.Count; i++)
        {
            var begin = matches[i].Index + matches[i].Length;
            var end = i + 1 < matches.Count ? matches[i + 1].Index : log.Length;
            entries.Add(new LogEntry(matches[i].Groups[1].Value[0], log[begin..end].TrimEnd()));
        }
        return entries;
    }

    public override string ToString() => $"{Severity} {Text}";
}

/// <summary>How a start of the program ended: its exit code, its console output and its log file.</summary>
sealed record HallResult(int ExitCode, string Console, IReadOnlyList<LogEntry> Log)
{
    /// <summary>Index of the first entry starting with <paramref name="prefix"/> at or after <paramref name="from"/>, or -1.</summary>
    public int IndexOf(string prefix, int from = 0)
    {
        for (var i = from; i < Log.Count; i++)
        {
            if (Log[i].Text.StartsWith(prefix, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    public bool Has(string prefix) => IndexOf(prefix) >= 0;

    public LogEntry Entry(string prefix)
    {
        var index = IndexOf(prefix);
        Assert.True(index >= 0, $"no log entry starts with \"{prefix}\":\n{this}");
        return Log[index];
    }

    /// <summary>Checks that entries with these prefixes appear in this order (others may lie between).</summary>
    public void InOrder(params string[] prefixes)
    {
        var at = 0;
        foreach (var prefix in prefixes)
        {
            var index = IndexOf(prefix, at);
            Assert.True(index >= 0, $"no log entry \"{prefix}\" after entry {at}:\n{this}");
            at = index + 1;
        }
    }

    public override string ToString() => $"exit {ExitCode}\n" + string.Join('\n', Log);
}
