using System.Globalization;

namespace Quill.FileSystems;

public sealed partial class Updater
{
    /// <summary>Progress of a run, computed when asked for from the workers' counters.</summary>
    /// <param name="Speed">Sum of the workers' current speeds, bytes per second.</param>
    /// <param name="TotalSize">Size of every object found missing in this run, bytes.</param>
    /// <param name="DownloadedSize">Bytes the workers have received so far.</param>
    /// <param name="EstimatedRemainTime">Seconds left while downloading (−1 when nothing flows), else 0.</param>
    public readonly record struct Statistics(int Speed, int TotalSize, int DownloadedSize, int EstimatedRemainTime)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0}K/S {1}/{2} ETA:{3}", Speed, DownloadedSize, TotalSize, EstimatedRemainTime);
    }
}
