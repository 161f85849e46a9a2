using Quill.DevServer.ResourceServer;

namespace Quill.DevServer;

static class Program
{
    static async Task<int> Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "resources":
                return await ResourceServerCommand.RunAsync(args[1..]).ConfigureAwait(false);
            default:
                Console.Error.WriteLine("usage: quill-devserver resources --root DIR [options]");
                return 1;
        }
    }
}
