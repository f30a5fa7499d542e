/*
 * Gives binding tests a base class with constant, static, instance and virtual members, whose
 * chained constructors count each new instance in one static counter.
 */
namespace Quorvane.Lua.Tests.Bound;

public class Animal
{
    public const int MaxLegs = 8;

    public static int Created;

    public static string Kingdom => "animalia";

    public Animal()
        : this("animal")
    {
    }

    public Animal(string name)
    {
        Name = name;
        Created++;
    }

    public string Name { get; set; }

    public int legs = 4;

    public int Hidden { get; set; }

    public virtual string Speak() => "...";

    /// <summary>
    /// A null other, or one whose Name is null, is greeted as nobody.
    /// </summary>
    public string Greet(Animal other) => Name + " greets " + (other?.Name ?? "nobody");

    public static Animal Make(string name) => new(name);
}
