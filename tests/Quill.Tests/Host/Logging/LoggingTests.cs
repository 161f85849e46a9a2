/*
 * Exercises logger lookup, level filtering and the output sinks, observing results through a
 * console capture and files in a temporary sandbox. Loggers come from LogManager, which keeps one
 * per name, so tests that set a level ask for a name nobody else has used. Filtering looks at the
 * logger's own level first and at the configured log_level only when none is set. The QuillLog
 * tests swap a process-wide output and must put it back. Sink tests write through ILogger
 * implementations and then compare what the console, the probe and the file received.
 */
using System.Text;
using Engine;
using Quill.Logging;
using Quill.Tests.Support;

namespace Quill.Tests.Host;

[Collection(GlobalStateCollection.NAME)]
public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// Created before the console capture and disposed after it, so the capture is gone before the
    /// sandbox it ran in.
    /// </summary>
    readonly ShellSandbox mSandbox = new();
    readonly ConsoleCapture mConsole = new();

    public void Dispose()
    {
        mConsole.Dispose();
        mSandbox.Dispose();
    }

    [Fact]
    public void GetLogger_ReturnsOneLoggerPerName()
    {
        Assert.Same(LogManager.GetLogger("Quill.Bootstrap"), LogManager.GetLogger("Quill.Bootstrap"));
        // A null name and an empty name count as the same name, so both calls must give one
        // logger.
        Assert.Same(LogManager.GetLogger((string?)null), LogManager.GetLogger(string.Empty));
        Assert.Same(LogManager.GetLogger(typeof(LoggingTests)), LogManager.GetLogger(typeof(LoggingTests).FullName));
        Assert.Equal(typeof(LoggingTests).FullName, LogManager.GetLogger(typeof(LoggingTests)).ModuleName);
        // The cast picks the Type overload; a bare null would not say which overload is meant.
        Assert.Equal("type", Assert.Throws<ArgumentNullException>(() => LogManager.GetLogger((Type)null!)).ParamName);
    }

    /// <summary>
    /// In the first row no own level is set, so the configured 5 decides and Warn is dropped. In
    /// the last row the configured 100 would drop the call, but the own level All takes precedence
    /// and Info comes out as a plain Log entry. Trace is also written as Log, yet it passes at 5
    /// where Info does not.
    /// </summary>
    public static TheoryData<int, LogLevel?, LogLevel, LogType?> LevelCases => new()
    {
        // configured log_level, the logger's own level, the call, what reaches the console
        { 5, null, LogLevel.Warn, null },
        { 5, null, LogLevel.Error, LogType.Error },
        { 5, null, LogLevel.Trace, LogType.Log },
        { 5, null, LogLevel.Info, null },
        { 5, LogLevel.Debug, LogLevel.Debug, LogType.Log },
        { 5, LogLevel.Debug, LogLevel.Verbose, null },
        { 0, null, LogLevel.Verbose, LogType.Log },
        { 0, null, LogLevel.Warn, LogType.Warning },
        { 100, null, LogLevel.Trace, null },
        { 100, LogLevel.All, LogLevel.Info, LogType.Log },
    };

    [Theory]
    [MemberData(nameof(LevelCases))]
    public void Calls_AreFilteredByOwnThenConfiguredLevel(int configured, LogLevel? own, LogLevel call, LogType? expected)
    {
        // The configured level only takes effect with a readable package.
        // UnreadablePackage_LeavesEveryLevelOpenInsteadOfFailingTheCaller leaves this step out and
        // gets an open level plus an error entry.
        mSandbox.WritePackageText(("assets/readme.txt", "built-in"));
        File.WriteAllText(mSandbox.PersistentFile("app.config"), $"{{\"log_level\":{configured}}}");
        // Loggers are kept per name, so a fixed name would carry the own level of one case into
        // the next. The Guid gives each case an untouched logger.
        var log = LogManager.GetLogger("LevelCase." + Guid.NewGuid());
        if (own is { } level)
        {
            log.LogLevel = level;
        }
        // The default arm stands for Trace. A new level added to the table needs its own arm here,
        // or it would silently be tested as a Trace call.
        Action<string> write = call switch
        {
            LogLevel.Verbose => m => log.Verbose(m),
            LogLevel.Debug => m => log.Debug(m),
            LogLevel.Info => m => log.Info(m),
            LogLevel.Warn => m => log.Warn(m),
            LogLevel.Error => m => log.Error(m),
            _ => m => log.Trace(m),
        };

        write("the message");

        // Matching on the text keeps unrelated console entries from affecting the count.
        var written = mConsole.Entries.Where(e => e.Message == "the message").ToList();
        if (expected is { } type)
        {
            Assert.Equal(type, Assert.Single(written).Type);
        }
        else
        {
            Assert.Empty(written);
        }
        // The manager must still report the configured number, which shows that setting an own
        // level on one logger does not change the shared level.
        Assert.Equal((LogLevel)configured, LogManager.LogLevel);
        // With no own level, the logger's property falls through to the configured one instead of
        // reporting null.
        Assert.Equal(own ?? (LogLevel)configured, log.LogLevel);
    }

    [Fact]
    public void SuppressedFormatCall_DoesNoFormatting()
    {
        mSandbox.WritePackageText(("assets/readme.txt", "built-in"));
        var log = LogManager.GetLogger("Format." + Guid.NewGuid());
        log.LogLevel = LogLevel.Error;

        // The format string lacks its closing brace, so any attempt to format it would throw.
        // Returning quietly proves that the level is checked before formatting.
        log.InfoFormat("{0", 1);
        log.WarnFormat("{0", "a", "b", "c", "d");

        // Error is enabled on this logger, so the same broken string is now formatted and the
        // exception reaches the caller.
        Assert.Throws<FormatException>(() => log.ErrorFormat("{0", 1));
        log.ErrorFormat("{0}+{1:F2}", "a", 1.5);
        Assert.Contains("a+1.50", mConsole.Messages(LogType.Error));
    }

    [Fact]
    public void UnreadablePackage_LeavesEveryLevelOpenInsteadOfFailingTheCaller()
    {
        // No package text is written first, which makes reading the configuration fail on first
        // use.
        var log = LogManager.GetLogger("NoPackage." + Guid.NewGuid());

        log.Info("still written");

        Assert.Contains("still written", mConsole.Messages(LogType.Log));
        Assert.Contains(mConsole.Messages(LogType.Error), m => m.StartsWith("[LogManager]", StringComparison.Ordinal));
    }

    [Fact]
    public void QuillLog_DiscardsUntilAnOutputIsSet()
    {
        // The output is static and outlives the test. It is restored in the finally block, because
        // a leftover ConsoleLogger would break the EmptyLogger assertion on a later run and leak
        // entries into other tests.
        var original = QuillLog.Output;
        try
        {
            Assert.IsType<EmptyLogger>(original);
            QuillLog.Info("before");
            Assert.DoesNotContain("before", mConsole.Messages(LogType.Log));

            QuillLog.Output = new ConsoleLogger();
            QuillLog.Info("after");
            QuillLog.WarningFormat("w{0}", 1);
            Assert.Contains("after", mConsole.Messages(LogType.Log));
            Assert.Contains("w1", mConsole.Messages(LogType.Warning));

            Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => QuillLog.Output = null!).ParamName);
        }
        finally
        {
            QuillLog.Output = original;
        }
    }

    [Fact]
    public void CompositeLogger_WritesEachEntryToEveryLoggerInArrayOrder()
    {
        var path = Path.Combine(mSandbox.Root, "composite.log");
        var order = new List<string>();
        using var file = new FileLogger(path);
        // The probe sits after the console logger so that the entry it reads is already there. It
        // records the last console message when its turn comes, which turns call order into
        // something that can be asserted.
        var composite = new CompositeLogger(new ConsoleLogger(), new OrderProbe(order, mConsole), file);

        composite.Info("one");
        composite.ErrorFormat("two {0}", 2);
        // The file logger stays open until the method ends, so its text has to be flushed before
        // the file is read.
        file.Flush();

        Assert.Equal(["console saw one", "console saw two 2"], order);
        Assert.Equal(["[INFO]one", "[ERROR]two 2"], File.ReadAllLines(path));
    }

    [Fact]
    public void FileLogger_StartsNewFilesWithTheByteOrderMarkAndAppendsToOldOnes()
    {
        var path = Path.Combine(mSandbox.Root, "logs", "file.log");
        // The block closes the first logger before the second opens the same path, so the second
        // one meets an existing file.
        using (var first = new FileLogger(path))
        {
            first.Debug("d");
            first.Warning("w");
        }
        using (var second = new FileLogger(path))
        {
            second.InfoFormat("{0}-{1}", "中文", 3);
        }

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), bytes[..3]);
        // Exactly one mark in the whole file shows that reopening appended plain text and did not
        // write a second mark in the middle.
        Assert.Equal(1, CountOccurrences(bytes, Encoding.UTF8.Preamble.ToArray()));
        // The three mark bytes are skipped before decoding, and line endings are normalised so
        // that the comparison does not depend on the platform's newline.
        Assert.Equal("[DEBUG]d\n[WARNING]w\n[INFO]中文-3\n", Encoding.UTF8.GetString(bytes[3..]).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void ConcurrentFirstRequests_EndWithOneLoggerPerName()
    {
        // ToArray is essential: a lazy sequence would produce new Guids on each enumeration, and
        // the threads would no longer ask for the same names.
        var names = Enumerable.Range(0, 1000).Select(i => "Concurrent." + Guid.NewGuid() + "." + i).ToArray();
        var seen = new Log[16][];
        // Holds the threads until all 16 are ready, to make simultaneous first requests for a name
        // likely.
        using var start = new Barrier(16);
        var threads = Enumerable.Range(0, 16).Select(t => new Thread(() =>
        {
            var mine = new Log[names.Length];
            start.SignalAndWait();
            for (var i = 0; i < names.Length; i++)
            {
                // Each thread walks the names from a different start: thread 0 from index 0,
                // thread 1 from 61, thread 15 from 915, wrapping at 1000. The result is stored
                // under the name's index, so slot i means the same name in every array.
                mine[(i + t * 61) % names.Length] = LogManager.GetLogger(names[(i + t * 61) % names.Length]);
            }
            // Each thread writes only its own slot, and the slots are read after the joins, so no
            // lock is needed.
            seen[t] = mine;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var i = 0; i < names.Length; i++)
        {
            var expected = LogManager.GetLogger(names[i]);
            Assert.All(seen, perThread => Assert.Same(expected, perThread[i]));
        }
    }

    /// <summary>
    /// Moves on by one byte after a match too, so overlapping matches would be counted. A haystack
    /// shorter than the needle gives 0.
    /// </summary>
    static int CountOccurrences(byte[] haystack, byte[] needle)
    {
        var count = 0;
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Notes, when it is reached, what the console has seen so far.</summary>
    sealed class OrderProbe(List<string> order, ConsoleCapture console) : ILogger
    {
        public void Debug(object? content) => Note();

        public void DebugFormat(string format, params object?[] args) => Note();

        public void Error(object? content) => Note();

        public void ErrorFormat(string format, params object?[] args) => Note();

        public void Info(object? content) => Note();

        public void InfoFormat(string format, params object?[] args) => Note();

        public void Warning(object? content) => Note();

        public void WarningFormat(string format, params object?[] args) => Note();

        /// <summary>
        /// Fails on an empty console, so a console logger must have written before the probe is
        /// called.
        /// </summary>
        void Note() => order.Add("console saw " + console.Entries[^1].Message);
    }
}
