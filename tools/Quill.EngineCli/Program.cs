/*
 * Builds the command line of the engine tool and dispatches to the chosen subcommand. The three
 * protocol commands share one factory, Protocol, which checks the search limits and then hands
 * standard input and output to a front end until its Run returns. MatchCommand instead plays a
 * series of games against an external program and keeps the score in a callback. Both kinds return
 * 0 on completion and 2 when their opening check fails, with the message on standard error.
 */
using System.CommandLine;
using System.Globalization;
using Quill.Engines;
using Quill.Engines.Peers;
using Quill.Engines.Weiqi;
using Quill.Engines.Wuziqi;
using Quill.Engines.Xiangqi;

namespace Quill.EngineCli;

/// <summary>
/// <c>quill-engine xiangqi|weiqi|wuziqi [--level N] [--time S]</c> speaks UCCI/UCI, GTP or the Gomocup
/// protocol on the standard streams; <c>quill-engine match-gnugo</c> plays Go games against GNU Go.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var level = new Option<int>("--level") { Description = "Player level 1 to 5 (default 5).", DefaultValueFactory = _ => 5 };
        var time = new Option<double>("--time") { Description = "Seconds to think a move; overrides the level's time." };
        var root = new RootCommand("Plays the Quill game engines through the usual engine protocols.")
        {
            Protocol("xiangqi", "Xiangqi over UCCI (or UCI after 'uci').", level, time, (limits, i, o) => new UcciFrontEnd(o, limits).Run(i)),
            Protocol("weiqi", "Go over GTP version 2.", level, time, (limits, i, o) => new GtpFrontEnd(o, limits).Run(i)),
            Protocol("wuziqi", "Five-in-a-row over the Gomocup protocol.", level, time, (limits, i, o) => new GomocupFrontEnd(o, limits).Run(i)),
            MatchCommand(),
        };
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// The level and time option objects are shared by the commands, but each run reads its values
    /// from its own parse result. The delegate receives the limits, the input and the output, in
    /// that order; callers build their front end on the output and pass the input to Run.
    /// </summary>
    static Command Protocol(string name, string description, Option<int> level, Option<double> time, Action<SearchLimits, TextReader, TextWriter> run)
    {
        var command = new Command(name, description) { level, time };
        command.SetAction(parse =>
        {
            // Without --time the second argument is 0, the default of a double option that
            // declares no factory.
            var limits = new SearchLimits(parse.GetValue(level), parse.GetValue(time));
            // Checking before the front end starts turns bad limits into one readable line and
            // exit code 2. The message goes to standard error because standard output belongs to
            // the protocol.
            try
            {
                limits.Validate();
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"quill-engine {name}: error: {e.Message}");
                return 2;
            }
            Console.Out.Flush();
            run(limits, Console.In, Console.Out);
            return 0;
        });
        return command;
    }

    static Command MatchCommand()
    {
        var games = new Option<int>("--games") { Description = "Games to play (colours alternate).", DefaultValueFactory = _ => 20 };
        var seconds = new Option<double>("--seconds") { Description = "Seconds the engine thinks a move.", DefaultValueFactory = _ => 2 };
        var peerLevel = new Option<int>("--gnugo-level") { Description = "GNU Go's level.", DefaultValueFactory = _ => 1 };
        var size = new Option<int>("--size") { Description = "Board size.", DefaultValueFactory = _ => 9 };
        var komi = new Option<double>("--komi") { Description = "Komi.", DefaultValueFactory = _ => 7.5 };
        var first = new Option<int>("--first") { Description = "Number of the first game (to go on with a match).", DefaultValueFactory = _ => 1 };
        var command = new Command("match-gnugo", "Plays Go games against GNU Go (Debian package gnugo) and reports the score.")
        {
            games, seconds, peerLevel, size, komi, first,
        };
        command.SetAction(parse =>
        {
            // Looks for the opponent first, so a machine without it gets an installation hint
            // instead of a failure in the middle of a match.
            if (PeerProcess.Find(GtpPeer.GNUGO) is null)
            {
                Console.Error.WriteLine("quill-engine match-gnugo: error: gnugo is not installed (apt-get install gnugo)");
                return 2;
            }
            // Both counters are captured by the callback below and read again for the closing
            // line, so that line covers the games actually reported, whatever --games asked for.
            int won = 0, played = 0;
            GoMatch.Play(parse.GetValue(games), parse.GetValue(seconds), parse.GetValue(peerLevel), parse.GetValue(size), parse.GetValue(komi), g =>
            {
                played++;
                // Only a win of the engine's colour in that game scores; any other outcome raises
                // just the played count. If the engine wins games 1 and 3 of three, the lines end
                // in 1/1, 1/2 and 2/3.
                won += g.Winner == g.EngineColour ? 1 : 0;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "game {0}: engine {1}, {2} after {3} moves; engine {4}/{5}",
                    g.Number, g.EngineColour, g.Result, g.Moves, won, played));
            }, parse.GetValue(first));
            // Reached only after Play returns; an exception from it skips this summary, while the
            // per-game lines already printed remain.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "engine won {0} of {1} games", won, played));
            return 0;
        });
        return command;
    }
}
