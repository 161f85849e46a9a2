using System.Globalization;

namespace Quill.Engines.Peers;

/// <summary>A Go program spoken to in GTP ("gnugo" from Debian by default): set up, play, generate moves, score.</summary>
public sealed class GtpPeer : IDisposable
{
    public const string GNUGO = "gnugo";
    static readonly TimeSpan Answer = TimeSpan.FromSeconds(60);

    readonly PeerProcess mPeer;

    GtpPeer(PeerProcess peer) => mPeer = peer;

    /// <summary>Starts GNU Go under Chinese rules at <paramref name="level"/>.</summary>
    public static GtpPeer StartGnuGo(int level = 1)
    {
        string program = PeerProcess.Find(GNUGO) ?? throw new InvalidOperationException($"{GNUGO} is not installed");
        return new GtpPeer(PeerProcess.Start(program, "--mode", "gtp", "--chinese-rules", "--level", level.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Sends a command and returns the answer text after "= "; throws with the peer's message on "? ".</summary>
    public string Command(string command, TimeSpan? timeout = null)
    {
        mPeer.Send(command);
        string first = mPeer.ReadLine(timeout ?? Answer);
        while (first.Length == 0)
        {
            first = mPeer.ReadLine(timeout ?? Answer);
        }
        var lines = new List<string> { first };
        while (true)
        {
            string line = mPeer.ReadLine(Answer);
            if (line.Length == 0)
            {
                break;
            }
            lines.Add(line);
        }
        string text = string.Join('\n', lines);
        if (text.StartsWith('?'))
        {
            throw new InvalidOperationException($"GTP peer refused '{command}': {text[1..].Trim()}");
        }
        return text.Length > 1 ? text[1..].Trim() : "";
    }

    public void NewGame(int size, double komi)
    {
        Command("boardsize " + size.ToString(CultureInfo.InvariantCulture));
        Command("clear_board");
        Command("komi " + komi.ToString(CultureInfo.InvariantCulture));
    }

    public void Play(string colour, string move) => Command($"play {colour} {move}");

    public string GenMove(string colour) => Command("genmove " + colour, TimeSpan.FromMinutes(2));

    /// <summary>The peer's final score as black's margin (negative when white wins).</summary>
    public double FinalScore()
    {
        string s = Command("final_score");
        if (s == "0")
        {
            return 0;
        }
        double margin = double.Parse(s[2..], CultureInfo.InvariantCulture);
        return s[0] == 'B' ? margin : -margin;
    }

    public void Dispose()
    {
        try
        {
            mPeer.Send("quit");
        }
        catch (IOException)
        {
            // Already gone.
        }
        mPeer.Dispose();
    }
}
