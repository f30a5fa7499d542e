/*
 * Pins down the lifetime rules of Object: a destroyed instance compares equal to null although the
 * C# reference still points at it. Its name and id stay readable, while guarded members throw.
 * Thing supplies one guarded property and counts its release calls.
 */
namespace Quorvane.Engine.Tests;

public class ObjectTests
{
    private sealed class Thing : Object
    {
        public int Released;
        public int Value
        {
            // Stands for any member that must not be used after destruction.
            get { ThrowIfDestroyed(); return 5; }
        }

        protected override void OnObjectDestroyed() => Released++;
    }

    [Fact]
    public void DestroyedObjectIsFakeNull()
    {
        var t = new Thing { name = "box" };
        Object other = new Thing();
        Assert.True(t != null);
        Assert.True(Object.Alive(t));
        Assert.True(t);
        Assert.Equal("box (" + typeof(Thing).FullName + ")", t.ToString());

        Object.DestroyNow(t);

        // The reference itself is not null, so these checks go through Object's overloaded
        // operators and its conversion to bool.
        Assert.True(t == null);
        Assert.False(t != null);
        Assert.False(Object.Alive(t));
        Assert.False(t);
        Assert.False(t.IsAlive);
        Assert.True(t.Equals(null));
        // A destroyed object equals null but not another live object.
        Assert.False(other == t);
        Assert.Equal("box", t.name);
        Assert.True(t.GetInstanceID() > 0);
        Assert.Equal("null", t.ToString());
        var ex = Assert.Throws<MissingObjectException>(() => t.Value);
        Assert.Contains("box", ex.Message);
        Assert.Throws<MissingObjectException>(() => t.name = "x");
        Assert.Equal(1, t.Released);
        // Destroying twice is allowed, and the release hook must not run again.
        Object.DestroyNow(t);
        Assert.Equal(1, t.Released);
    }

    [Fact]
    public void NullReferencesAndIdentity()
    {
        Thing a = new(), b = new();
        Thing none = null;
        Assert.True(none == null);
        Assert.False(Object.Alive(none));
        Assert.False(a == b);
        Thing alsoA = a;
        Assert.True(a == alsoA);
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        Assert.Equal(a.GetInstanceID(), a.GetHashCode());
        // A null name is stored as an empty string.
        a.name = null;
        Assert.Equal("", a.name);
    }
}
