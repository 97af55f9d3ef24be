/*
 * Hands the arguments and console streams to ClientProgram.Run, whose result becomes the exit
 * code.
 */
namespace Kelvora.Client;

internal static class Program
{
    private static int Main(string[] args) => ClientProgram.Run(args, Console.Out, Console.Error);
}
