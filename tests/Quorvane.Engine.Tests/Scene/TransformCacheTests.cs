namespace Quorvane.Engine.Tests;

/// <summary>
/// The transform's cached world values against the world matrix built afresh from the local values
/// (parent's matrix times TRS), after mixed changes read back in mixed orders: a position-only
/// rebuild must give the very numbers a full rebuild gives, and no change may leave a stale value.
/// </summary>
public sealed class TransformCacheTests : HostedTest
{
    private static Matrix4x4 Reference(Transform t)
    {
        Matrix4x4 local = Matrix4x4.TRS(t.localPosition, t.localRotation, t.localScale);
        return t.parent != null ? Reference(t.parent) * local : local;
    }

    private static Vector3 RandomVector(System.Random r, float range) =>
        new((float)(r.NextDouble() * 2 - 1) * range, (float)(r.NextDouble() * 2 - 1) * range, (float)(r.NextDouble() * 2 - 1) * range);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void CachedWorldValuesMatchAFreshProduct(int seed)
    {
        var r = new System.Random(seed);
        // A chain with a side branch: root - a - b - c, and a - d.
        var nodes = new List<Transform>();
        foreach (string name in new[] { "root", "a", "b", "c", "d" })
            nodes.Add(new SceneObject(name).transform);
        nodes[1].SetParent(nodes[0], false);
        nodes[2].SetParent(nodes[1], false);
        nodes[3].SetParent(nodes[2], false);
        nodes[4].SetParent(nodes[1], false);
        for (int step = 0; step < 400; step++)
        {
            Transform t = nodes[r.Next(nodes.Count)];
            switch (r.Next(6))
            {
                case 0:
                    t.localPosition = RandomVector(r, 10);
                    break;
                case 1:
                    Vector3 target = RandomVector(r, 10);
                    t.position = target;
                    Assert.True((t.position - target).magnitude < 1e-3f, $"step {step}: {t.name} placed at {t.position}, asked {target}");
                    break;
                case 2:
                    t.localRotation = Quaternion.Euler(RandomVector(r, 180));
                    break;
                case 3:
                    // Uniform: a world position is placed exactly only below uniformly scaled parents.
                    float k = 0.5f + (float)r.NextDouble();
                    t.localScale = new Vector3(k, k, k);
                    break;
                case 4:
                    t.rotation = Quaternion.Euler(RandomVector(r, 180));
                    break;
                default:
                    // Leave some transforms stale for a while: read only a few.
                    break;
            }
            foreach (Transform n in nodes)
            {
                if (r.Next(3) != 0) continue;
                Matrix4x4 expected = Reference(n);
                Vector3 p = n.position;
                Assert.True(p == new Vector3(expected.m03, expected.m13, expected.m23) && p.x.Equals(expected.m03) && p.y.Equals(expected.m13) && p.z.Equals(expected.m23),
                    $"step {step}: {n.name} at {p}, a fresh product gives ({expected.m03}, {expected.m13}, {expected.m23})");
                Assert.Equal(expected, n.localToWorldMatrix);
            }
        }
    }

    [Fact]
    public void ChildrenFollowAParentMovedAfterTheyWereRead()
    {
        var root = new SceneObject("root").transform;
        var child = new SceneObject("child").transform;
        var grandchild = new SceneObject("grandchild").transform;
        child.SetParent(root, false);
        grandchild.SetParent(child, false);
        root.localScale = new Vector3(2, 2, 2);
        child.localPosition = new Vector3(1, 0, 0);
        grandchild.localPosition = new Vector3(0, 1, 0);
        Assert.Equal(new Vector3(2, 2, 0), grandchild.position);

        root.position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(12, 2, 0), grandchild.position);
        child.localPosition = new Vector3(0, 0, 1);
        Assert.Equal(new Vector3(10, 2, 2), grandchild.position);
        // A rotation above, after a position-only change, turns the children too.
        root.rotation = Quaternion.Euler(0, 0, 90);
        Vector3 p = grandchild.position;
        Assert.True((p - new Vector3(8, 0, 2)).magnitude < 1e-5f, p.ToString());
        // A world position set below a parent whose scale changed uses the new scale.
        root.localScale = new Vector3(4, 4, 4);
        grandchild.position = new Vector3(1, 2, 3);
        Assert.True((grandchild.position - new Vector3(1, 2, 3)).magnitude < 1e-5f, grandchild.position.ToString());
        Assert.True((grandchild.localPosition - child.InverseTransformPoint(new Vector3(1, 2, 3))).magnitude < 1e-6f);
    }
}
