/*
 * Process entry point: what PlayerProgram.Run returns becomes the process exit code.
 */
namespace Kelvora.Play;

internal static class Program
{
    private static int Main(string[] args) => PlayerProgram.Run(args, Console.Out, Console.Error);
}
