using Quill.FileSystems;

namespace Quill.StoreWriter;

/// <summary>
/// Writes objects of random content and size into the store at args[0], seeded by args[1], and
/// prints one line per object stored, until it is killed. It stops on its own once its standard input
/// closes (the test that started it is gone) or after <see cref="MAX_OBJECTS"/> objects, so a writer
/// whose test died can never fill the disk.
/// </summary>
static class Program
{
    const int MIN_SIZE = 64 << 10;
    const int MAX_SIZE = 1 << 20;
    const int MAX_OBJECTS = 64;

    static int Main(string[] args)
    {
        var watcher = new Thread(() =>
        {
            Console.OpenStandardInput().CopyTo(Stream.Null);
            Environment.Exit(2);
        })
        {
            IsBackground = true,
        };
        watcher.Start();

        var store = new FileSystem(args[0]);
        var random = new Random(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        var buffer = new byte[MAX_SIZE];
        for (var i = 0; i < MAX_OBJECTS; i++)
        {
            var size = random.Next(MIN_SIZE, MAX_SIZE);
            random.NextBytes(buffer.AsSpan(0, size));
            store.WriteObject(new MemoryStream(buffer, 0, size, writable: false));
            Console.WriteLine(i);
        }
        return 0;
    }
}
