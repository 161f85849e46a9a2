using Quill.FileSystems;

namespace Quill.StoreWriter;

/// <summary>
/// Writes objects of random content and size into the store at args[0], seeded by args[1], and
/// prints one line per object stored, until it is killed.
/// </summary>
static class Program
{
    const int MIN_SIZE = 64 << 10;
    const int MAX_SIZE = 1 << 20;

    static int Main(string[] args)
    {
        var store = new FileSystem(args[0]);
        var random = new Random(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        var buffer = new byte[MAX_SIZE];
        for (var i = 0; ; i++)
        {
            var size = random.Next(MIN_SIZE, MAX_SIZE);
            random.NextBytes(buffer.AsSpan(0, size));
            store.WriteObject(new MemoryStream(buffer, 0, size, writable: false));
            Console.WriteLine(i);
        }
    }
}
