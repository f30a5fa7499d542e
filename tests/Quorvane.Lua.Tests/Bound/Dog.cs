/*
 * Extends Animal with an overridden Speak and a method of its own, for inheritance tests.
 */
namespace Quorvane.Lua.Tests.Bound;

public class Dog : Animal
{
    public Dog(string name)
        : base(name)
    {
    }

    public override string Speak() => "woof";

    public string Fetch(string what) => Name + " fetches " + what;
}
