namespace Quill.DevServer;

static class Program
{
    static int Main()
    {
        Console.Error.WriteLine("quill-devserver: no servers yet.");
        return 1;
    }
}
