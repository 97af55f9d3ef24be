/*
 * Scene component that greets its public name field through Greeting.
 */
using Kelvora.Engine.Scenes;
using Kelvora.Fixtures.HotUpdateBase;

namespace Kelvora.Fixtures.HotUpdateGame;

public class Greeter : Behaviour
{
    public string who = "world";

    public string Greet() => Greeting.For(who);
}
