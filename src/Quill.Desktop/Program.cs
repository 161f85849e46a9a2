namespace Quill.Desktop;

static class Program
{
    static int Main()
    {
        Console.Error.WriteLine("quill-hall: the hall window is not wired up yet; it arrives with the bootstrap work.");
        return 1;
    }
}
