namespace Quill.Content;

static class Program
{
    static int Main()
    {
        Console.Error.WriteLine("quill-content: no commands yet.");
        return 1;
    }
}
