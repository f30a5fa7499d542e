/*
 * Changes colliders and then queries at once, with no simulation step or sync call between, so
 * each query must itself pick up the change. Most tests cast from the origin along +z and compare
 * the distance to the near face, using the Distance helper. The last test checks Physics.Raycast
 * and RaycastAll against a plain loop over Collider.Raycast while hundreds of colliders move,
 * switch on and off and grow in number.
 */
using Quorvane.Engine.Physics;

namespace Quorvane.Engine.Tests.Physics;

using Physics = Quorvane.Engine.Physics.Physics;

/// <summary>Queries see colliders as they stand now: moved, reparented, switched off, destroyed, or many at once.</summary>
public sealed class ColliderTrackingTests : HostedTest
{
    /// <summary>
    /// A miss gives -1, which no real hit can have, so an unexpected miss fails the comparison
    /// instead of passing as zero.
    /// </summary>
    private static float Distance(Vector3 origin, Vector3 direction) =>
        Physics.Raycast(origin, direction, out RaycastHit hit) ? hit.distance : -1f;

    [Fact]
    public void AMovedColliderIsHitWhereItNowIs()
    {
        // Half the depth of 2 puts the near face at 10 - 1 = 9.
        BoxCollider box = PhysicsScene.Box("box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        Assert.Equal(9f, Distance(Vector3.zero, Vector3.forward), 4);

        box.transform.position = new Vector3(0, 0, 20);
        Assert.Equal(19f, Distance(Vector3.zero, Vector3.forward), 4);

        // The depth is now 6, so the near face is at 20 - 3 = 17.
        box.size = new Vector3(2, 2, 6);
        Assert.Equal(17f, Distance(Vector3.zero, Vector3.forward), 4);

        // The centre is an offset from the transform: 20 - 2 = 18, less the half depth of 3 gives
        // 15. The bounds must follow too.
        box.center = new Vector3(0, 0, -2);
        Assert.Equal(15f, Distance(Vector3.zero, Vector3.forward), 4);
        Assert.Equal(new Bounds(new Vector3(0, 0, 18), new Vector3(2, 2, 6)), box.bounds);
    }

    [Fact]
    public void MovingAParentCarriesItsChildrensColliders()
    {
        var parent = new SceneObject("parent");
        SphereCollider child = PhysicsScene.Sphere("child", new Vector3(0, 0, 10), 1f);
        // Passing true keeps the world position, so the distance is still 9 after the change of
        // parent.
        child.transform.SetParent(parent.transform, true);
        Assert.Equal(9f, Distance(Vector3.zero, Vector3.forward), 4);

        // The child is carried from z = 10 to 15, and its radius of 1 gives 14.
        parent.transform.position = new Vector3(0, 0, 5);
        Assert.Equal(14f, Distance(Vector3.zero, Vector3.forward), 4);

        parent.transform.localScale = new Vector3(2, 2, 2);
        // The child sits 20 ahead of the parent now, with a radius of 2.
        Assert.Equal(23f, Distance(Vector3.zero, Vector3.forward), 4);
    }

    [Fact]
    public void OnlyEnabledCollidersOnActiveObjectsAreHit()
    {
        BoxCollider box = PhysicsScene.Box("box", new Vector3(0, 0, 10), Vector3.one);
        box.enabled = false;
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
        box.enabled = true;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward));

        box.sceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
        // Moved while inactive, when queries do not see it. Once active again it must be found at
        // the new place, 30 - 0.5 = 29.5, and not at the old one.
        box.transform.position = new Vector3(0, 0, 30);
        box.sceneObject.SetActive(true);
        Assert.Equal(29.5f, Distance(Vector3.zero, Vector3.forward), 4);

        // The object must be gone for the very next query, with no frame in between.
        Object.DestroyNow(box.sceneObject);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
    }

    [Fact]
    public void ALayerChangeTakesEffectAtTheNextQuery()
    {
        // The last argument is a bit mask of layers. A mask of 1 selects only layer 0, where the
        // box starts, and 1 << 3 selects only layer 3.
        BoxCollider box = PhysicsScene.Box("box", new Vector3(0, 0, 10), Vector3.one);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, float.PositiveInfinity, 1));

        box.sceneObject.layer = 3;
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, float.PositiveInfinity, 1));
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, float.PositiveInfinity, 1 << 3));
    }

    [Fact]
    public void ATemplateRootsColliderIsOutsideTheWorldButAnswersItsOwnRays()
    {
        var template = new SceneObject("template");
        // Switched off before the collider is added, so the collider is never part of an active
        // object.
        template.SetActive(false);
        var box = template.AddComponent<BoxCollider>();
        template.transform.position = new Vector3(0, 0, 10);

        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
        // Collider.Raycast tests this one collider directly, so it answers even though world
        // queries skip it. The near face is at 9.5, which is why the reach of 9 below misses.
        Assert.True(box.Raycast(new Ray(Vector3.zero, Vector3.forward), out RaycastHit hit, 100f));
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.False(box.Raycast(new Ray(Vector3.zero, Vector3.forward), out _, 9f));
    }

    [Fact]
    public void TheAttachedRigidbodyIsTheNearestAbove()
    {
        var root = new SceneObject("root");
        var body = root.AddComponent<Rigidbody>();
        BoxCollider box = PhysicsScene.Box("box", new Vector3(0, 0, 10), Vector3.one);
        // The box has no body of its own, so attachedRigidbody has to be found by going up to the
        // parent.
        box.transform.SetParent(root.transform, true);

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Same(body, box.attachedRigidbody);
        Assert.Same(body, hit.rigidbody);
        Assert.True(body.useGravity);
        Assert.False(body.isKinematic);
    }

    [Fact]
    public void ManyMovingCollidersGiveTheAnswersOfAPlainLoop()
    {
        // The fixed seed repeats the same scene and rays on each run, so a failing round and ray
        // can be reproduced.
        var random = new System.Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(random.Next(-50, 50), random.Next(-10, 10), random.Next(-50, 50));
            // Cycles through box, sphere and capsule. The upper bound of Next is exclusive, so box
            // sides run from 1 to 4 and sphere radii from 0.5 to 2.5.
            colliders.Add((i % 3) switch
            {
                0 => PhysicsScene.Box("b" + i, at, new Vector3(1 + random.Next(4), 1 + random.Next(4), 1 + random.Next(4))),
                1 => PhysicsScene.Sphere("s" + i, at, 0.5f + random.Next(3)),
                _ => PhysicsScene.Add<CapsuleCollider>("c" + i, at),
            });
        }

        for (int round = 0; round < 4; round++)
        {
            for (int k = 0; k < 200; k++)
            {
                var origin = new Vector3(random.Next(-60, 60), random.Next(-12, 12), random.Next(-60, 60));
                var direction = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
                // Alternates unlimited rays with rays of length 30, so that cutting off by
                // distance is compared as well.
                float reach = k % 2 == 0 ? float.PositiveInfinity : 30f;
                bool hit = Physics.Raycast(origin, direction, out RaycastHit found, reach);
                Collider best = null;
                float bestDistance = float.PositiveInfinity;
                foreach (Collider c in colliders)
                {
                    // The enabled check is needed because Collider.Raycast can answer for
                    // colliders that world queries leave out. On equal distances the first one
                    // found is kept, so the checks below compare distances and not which collider
                    // was hit.
                    if (c.enabled && c.Raycast(new Ray(origin, direction), out RaycastHit h, reach) && h.distance < bestDistance)
                    {
                        best = c;
                        bestDistance = h.distance;
                    }
                }
                Assert.True((best != null) == hit, "round " + round + " ray " + k + " found " + (hit ? found.collider.name + " at " + found.distance + " enabled " + found.collider.enabled : "-") + " loop " + best?.name);
                // Grazing hits magnify the rounding of the two normalisations of the direction.
                if (hit) Assert.InRange(found.distance, bestDistance - 1e-3f, bestDistance + 1e-3f);
                // Counts each collider hit and not just the nearest, so one that the search skips
                // shows up even when it lies behind another.
                int count = Physics.RaycastAll(origin, direction, reach).Length;
                Assert.Equal(colliders.Count(c => c.enabled && c.Raycast(new Ray(origin, direction), out _, reach)), count);
            }

            // Move a third, switch some off and on, add a few: the tree refits, waits and rebuilds.
            for (int i = round; i < colliders.Count; i += 3)
            {
                // Starting at the round number shifts which third moves from one round to the
                // next.
                colliders[i].transform.position += new Vector3(random.Next(-5, 5), 0, random.Next(-5, 5));
            }
            // Strides of 3 and 7 from the same start meet at every 21st index, so some colliders
            // are moved and switched in the same round. Later rounds can switch a collider back on
            // after it has moved.
            for (int i = round; i < colliders.Count; i += 7) colliders[i].enabled = !colliders[i].enabled;
            for (int i = 0; i < 20; i++)
            {
                // Twenty more in each of four rounds take the count from 400 to 480.
                colliders.Add(PhysicsScene.Sphere("n" + round + "_" + i, new Vector3(random.Next(-50, 50), 0, random.Next(-50, 50)), 1f));
            }
        }
    }
}
