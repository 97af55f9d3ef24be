/*
 * Builds the greeting text that Greeter returns for its name.
 */
namespace Kelvora.Fixtures.HotUpdateBase;

public static class Greeting
{
    public static string For(string name) => "hello " + name;
}
