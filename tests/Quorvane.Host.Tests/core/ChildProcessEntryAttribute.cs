namespace Quorvane.Host.Tests.Support;

/// <summary>
/// Marks a public static method <c>int M(string[] args)</c> that the test assembly runs when it is started as a
/// program with the entry's name as its first argument (see <see cref="ChildProcess"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ChildProcessEntryAttribute : Attribute
{
    public ChildProcessEntryAttribute(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name { get; }
}
