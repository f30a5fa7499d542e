/*
 * Runs a Lua script that adds and fetches a component through typeof, then checks from C# that the
 * size the script assigned is on the same engine object.
 */
using Quorvane.Engine;
using Quorvane.Engine.Testing;

namespace Quorvane.Host.Tests.Core;

[Collection(EngineCollection.Name)]
public class TypeOfTests
{
    [Fact]
    public void ScriptsNameComponentTypesByTheirClassTables()
    {
        using var run = new FrameworkRun();
        // An empty table has no class behind it, so typeof must raise; pcall turns that into false
        // plus the message checked in the last line.
        run.Lua.DoString(@"
            local go = SceneObject.New('Crate')
            local box = go:AddComponent(typeof(BoxCollider))
            box.size = { x = 2, y = 3, z = 4 }
            assert(go:GetComponent(typeof(BoxCollider)) == box, 'the same component comes back')
            assert(go:GetComponent('BoxCollider').size.y == 3, 'by name as well')
            assert(typeof(BoxCollider) == typeof(BoxCollider), 'one type, one answer')
            local ok, e = pcall(typeof, {})
            assert(not ok and e:find('class table expected'), tostring(e))");
        var crate = SceneObject.Find("Crate");
        Assert.Equal(new Vector3(2, 3, 4), crate.GetComponent<Quorvane.Engine.Physics.BoxCollider>().size);
    }
}
